/*
 * Describes a banner request as a read-only object assembled through a chained builder. The
 * constructor is private, so outside code has to go through Builder, whose setters return the
 * builder itself and whose Build hands the collected values over.
 */
namespace ZORV.Advertisement;

public enum Gender
{
    /// <summary>
    /// First, and so zero: a builder on which SetGender was not called yields this value.
    /// </summary>
    Unknown,
    Male,
    Female,
}

/// <summary>What a banner request says about the audience; built with <see cref="Builder"/>.</summary>
public sealed class AdRequest
{
    private AdRequest(IReadOnlyList<string> testDevices, DateTime? birthday, Gender gender, IReadOnlyList<string> keywords)
    {
        TestDevices = testDevices;
        Birthday = birthday;
        Gender = gender;
        Keywords = keywords;
    }

    public IReadOnlyList<string> TestDevices { get; }

    public DateTime? Birthday { get; }

    public Gender Gender { get; }

    public IReadOnlyList<string> Keywords { get; }

    public sealed class Builder
    {
        private readonly List<string> testDevices = new();
        private readonly List<string> keywords = new();
        /// <summary>
        /// Stays null unless SetBirthday is called, which keeps "not given" apart from a real date.
        /// </summary>
        private DateTime? birthday;
        private Gender gender;

        public Builder AddTestDevice(string deviceId)
        {
            testDevices.Add(deviceId);
            return this;
        }

        public Builder SetBirthday(DateTime date)
        {
            birthday = date;
            return this;
        }

        public Builder SetGender(Gender value)
        {
            gender = value;
            return this;
        }

        public Builder AddKeyword(string keyword)
        {
            keywords.Add(keyword);
            return this;
        }

        /// <summary>
        /// Copies both lists, so adding to the builder afterwards does not change a request already
        /// built.
        /// </summary>
        public AdRequest Build() => new([.. testDevices], birthday, gender, [.. keywords]);
    }
}
