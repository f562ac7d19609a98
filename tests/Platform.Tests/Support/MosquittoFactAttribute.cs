using CatRace.PlatformTestSupport;

namespace CatRace.Platform.Tests.Support;

/// <summary>A test that needs Debian's mosquitto; skipped, saying so, where it is not installed.</summary>
public sealed class MosquittoFactAttribute : FactAttribute
{
    public MosquittoFactAttribute()
    {
        if (!MosquittoBroker.IsInstalled)
        {
            Skip = $"mosquitto is not installed ({MosquittoBroker.Executable}); install it with: apt-get install -y mosquitto";
        }
    }
}

/// <summary>A table of cases that needs Debian's mosquitto; skipped, saying so, where it is not installed.</summary>
public sealed class MosquittoTheoryAttribute : TheoryAttribute
{
    public MosquittoTheoryAttribute()
    {
        if (!MosquittoBroker.IsInstalled)
        {
            Skip = new MosquittoFactAttribute().Skip;
        }
    }
}
