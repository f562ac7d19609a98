using System.Collections;
using CatRace.Engine;

namespace Matching;

/// <summary>The dots of the waiting caption: none, one, two, three, one second each, for ever.</summary>
public sealed class MatchingDotAnimation : Behaviour
{
    public List<Image> dots = new();

    public float DISPLAY_INTERVAL => 1.0f;

    protected override void Start() => StartCoroutine(Play());

    public IEnumerator Play()
    {
        while (true)
        {
            AllHidden();
            yield return new WaitForSeconds(DISPLAY_INTERVAL);
            foreach (var dot in dots)
            {
                dot.Enabled = true;
                yield return new WaitForSeconds(DISPLAY_INTERVAL);
            }
        }
    }

    public void AllHidden()
    {
        foreach (var dot in dots)
            dot.Enabled = false;
    }
}
