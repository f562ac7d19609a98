using System.Numerics;
using System.Text;
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;

namespace CatRace.Engine.Raylib.Input;

/// <summary>Reads the mouse and keyboard into the engine's input state (y flipped to our bottom-left origin).</summary>
internal sealed class RaylibInput
{
    private static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeyMap();

    private readonly StringBuilder typed = new();
    private readonly HashSet<KeyboardKey> tapped = new();

    public void Poll(InputState input, int renderHeight)
    {
        // Mouse positions are in window (screen) units; the drawing size can differ on scaled displays.
        var screenHeight = Math.Max(RaylibApi.GetScreenHeight(), 1);
        var factor = renderHeight / (float)screenHeight;
        MouseButtonHook.Drain(input, factor, renderHeight);
        var mouse = RaylibApi.GetMousePosition() * factor;
        input.SetPointer(new Vector2(mouse.X, renderHeight - mouse.Y), RaylibApi.IsMouseButtonDown(MouseButton.Left));

        var wheel = RaylibApi.GetMouseWheelMove();
        if (wheel != 0)
        {
            input.AddWheel(wheel);
        }

        // A key pressed and released between two polls is no longer down, but raylib queued its press:
        // it counts as held for this one frame, so a quick tap on a slow frame is never lost.
        for (var k = RaylibApi.GetKeyPressed(); k > 0; k = RaylibApi.GetKeyPressed())
        {
            tapped.Add((KeyboardKey)k);
        }

        foreach (var (key, raylibKey) in Keys)
        {
            input.SetKey(key, RaylibApi.IsKeyDown(raylibKey) || tapped.Contains(raylibKey));
        }

        tapped.Clear();

        for (var c = RaylibApi.GetCharPressed(); c > 0; c = RaylibApi.GetCharPressed())
        {
            if (Rune.IsValid(c))
            {
                typed.Append(new Rune(c).ToString());
            }
        }

        if (typed.Length > 0)
        {
            input.AddTypedText(typed.ToString());
            typed.Clear();
        }
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        for (var k = Key.A; k <= Key.Z; k++)
        {
            map.Add((k, KeyboardKey.A + (k - Key.A)));
        }

        for (var k = Key.Digit0; k <= Key.Digit9; k++)
        {
            map.Add((k, KeyboardKey.Zero + (k - Key.Digit0)));
        }

        for (var k = Key.F1; k <= Key.F12; k++)
        {
            map.Add((k, KeyboardKey.F1 + (k - Key.F1)));
        }

        map.AddRange(
        [
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete), (Key.Tab, KeyboardKey.Tab),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
        ]);
        return [.. map];
    }
}
