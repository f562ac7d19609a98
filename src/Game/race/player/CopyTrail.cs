namespace GameScene;

/// <summary>
/// The recent path of a copy along the course, one point per frame on the race clock: how far it had run
/// and how much of that its corrections moved it. A command stamped a moment ago is compared with where
/// the copy was at that moment, and the copy's own run since then tells how far its owner ran meanwhile.
/// </summary>
public sealed class CopyTrail
{
    /// <summary>Points held: over 4 s at 60 frames a second, more than any command is late and still useful.</summary>
    public const int CAPACITY = 256;

    private readonly float[] times = new float[CAPACITY];
    private readonly float[] runs = new float[CAPACITY];
    private readonly float[] offsets = new float[CAPACITY];
    private int count;
    private int next;

    /// <summary>Adds the point of a frame: race clock, distance along the course, correction moved so far.</summary>
    public void Add(float time, float run, float offset)
    {
        // A frame with no race time (a paused clock) replaces its point instead of adding a second one.
        if (count > 0 && times[Index(count - 1)] >= time)
        {
            int last = Index(count - 1);
            runs[last] = run;
            offsets[last] = offset;
            return;
        }
        times[next] = time;
        runs[next] = run;
        offsets[next] = offset;
        next = (next + 1) % CAPACITY;
        count = Math.Min(count + 1, CAPACITY);
    }

    /// <summary>Where the copy was at <paramref name="time"/>, between the frames around it; false outside the points held.</summary>
    public bool TryAt(float time, out float run, out float offset)
    {
        run = 0f;
        offset = 0f;
        if (count == 0 || time < times[Index(0)] || time > times[Index(count - 1)])
            return false;
        // Commands are recent: search from the newest point back.
        for (int i = count - 1; i > 0; i--)
        {
            int after = Index(i);
            int before = Index(i - 1);
            if (times[before] > time)
                continue;
            float span = times[after] - times[before];
            float f = span > 0f ? (time - times[before]) / span : 1f;
            run = runs[before] + f * (runs[after] - runs[before]);
            offset = offsets[before] + f * (offsets[after] - offsets[before]);
            return true;
        }
        int only = Index(0);
        run = runs[only];
        offset = offsets[only];
        return true;
    }

    public void Clear() => (count, next) = (0, 0);

    /// <summary>The ring index of the i-th point held, oldest first.</summary>
    private int Index(int i) => (next - count + i + CAPACITY) % CAPACITY;
}
