namespace App;

/// <summary>Marks a field as holding a member of <see cref="enumType"/>, for editing tools; no run-time effect.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class EnumActionAttribute(Type enumType) : Attribute
{
    public Type enumType { get; } = enumType;
}
