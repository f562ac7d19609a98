using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using RaylibApi = Raylib_cs.Raylib;

namespace CatRace.Engine.Raylib.Input;

/// <summary>
/// Hears every press and release of the left mouse button as the windowing layer delivers it. Raylib keeps only
/// the button's state at the last poll, so a press and release that arrive together (an instant click, a
/// touchpad tap, a flick on a slow frame) leave no trace. Raylib links GLFW in without exporting it; its symbol
/// table still names <c>glfwSetMouseButtonCallback</c>, so we chain our callback in front of raylib's own.
/// Where that cannot be done (another platform, a stripped library) the hook stays off and only the state is read.
/// </summary>
internal static unsafe class MouseButtonHook
{
    private const int LeftButton = 0;
    private const int Press = 1;

    private static readonly List<(Vector2 Position, bool Down)> Pending = new();
    private static delegate* unmanaged<nint, int, int, int, void> previous;
    private static bool installed;

    public static bool Installed => installed;

    /// <summary>Installs the hook on the current window; false when this build of raylib does not allow it.</summary>
    public static bool TryInstall()
    {
        if (installed)
        {
            return true;
        }

        try
        {
            if (!OperatingSystem.IsLinux()
                || !NativeLibrary.TryLoad("raylib", typeof(RaylibApi).Assembly, null, out var library)
                || !NativeLibrary.TryGetExport(library, nameof(RaylibApi.InitWindow), out var initWindow)
                || LibraryPath(initWindow) is not { } path)
            {
                return false;
            }

            var symbols = ElfSymbols.Read(path, nameof(RaylibApi.InitWindow), "glfwSetMouseButtonCallback", "glfwGetCurrentContext");
            if (symbols.Count != 3)
            {
                return false;
            }

            nint bias = initWindow - (nint)symbols[nameof(RaylibApi.InitWindow)];
            var setCallback = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, delegate* unmanaged<nint, int, int, int, void>>)(bias + (nint)symbols["glfwSetMouseButtonCallback"]);
            var currentContext = (delegate* unmanaged<nint>)(bias + (nint)symbols["glfwGetCurrentContext"]);
            var window = currentContext();
            if (window == 0)
            {
                return false;
            }

            previous = setCallback(window, &OnButton);
            installed = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Hands the presses and releases heard since the last call to the input state, oldest first.</summary>
    public static void Drain(InputState input, float scale, int renderHeight)
    {
        foreach (var (position, down) in Pending)
        {
            var p = position * scale;
            input.AddPointerEvent(new Vector2(p.X, renderHeight - p.Y), down);
        }

        Pending.Clear();
    }

    /// <summary>The window is gone: forget the callback, whose window no longer exists.</summary>
    public static void Uninstall()
    {
        installed = false;
        previous = null;
        Pending.Clear();
    }

    [UnmanagedCallersOnly]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (button == LeftButton)
        {
            // Raylib has already seen the cursor events before this one, so this is where the press happened.
            Pending.Add((RaylibApi.GetMousePosition(), action == Press));
        }

        if (previous != null)
        {
            previous(window, button, action, mods);
        }
    }

    private static string? LibraryPath(nint address)
    {
        DlInfo info;
        return dladdr(address, &info) != 0 && info.FileName != 0 ? Marshal.PtrToStringUTF8(info.FileName) : null;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int dladdr(nint address, DlInfo* info);

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint FileBase;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    /// <summary>Looks names up in the symbol table of a 64-bit little-endian ELF file.</summary>
    private static class ElfSymbols
    {
        private const int SymbolTable = 2;
        private const int SymbolSize = 24;

        public static Dictionary<string, ulong> Read(string path, params string[] names)
        {
            var found = new Dictionary<string, ulong>();
            var wanted = names.Select(n => (Name: n, Bytes: System.Text.Encoding.ASCII.GetBytes(n))).ToArray();
            var file = File.ReadAllBytes(path);
            if (file.Length < 64 || file[0] != 0x7F || file[1] != (byte)'E' || file[2] != (byte)'L' || file[3] != (byte)'F' || file[4] != 2 || file[5] != 1)
            {
                return found;
            }

            var data = file.AsSpan();
            ulong sectionTable = BinaryPrimitives.ReadUInt64LittleEndian(data[0x28..]);
            int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(data[0x3A..]);
            int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(data[0x3C..]);
            for (int i = 0; i < sectionCount; i++)
            {
                var section = Slice(data, sectionTable + (ulong)(i * sectionSize), 64);
                if (section.IsEmpty || BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SymbolTable)
                {
                    continue;
                }

                var symbols = Slice(data, BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]));
                int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]);
                var stringsHeader = Slice(data, sectionTable + (ulong)(link * sectionSize), 64);
                if (stringsHeader.IsEmpty)
                {
                    continue;
                }

                var strings = Slice(data, BinaryPrimitives.ReadUInt64LittleEndian(stringsHeader[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(stringsHeader[0x20..]));
                for (int at = 0; at + SymbolSize <= symbols.Length; at += SymbolSize)
                {
                    var symbol = symbols.Slice(at, SymbolSize);
                    int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                    ulong value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                    if (value == 0 || nameAt >= strings.Length)
                    {
                        continue;
                    }

                    var name = strings[nameAt..];
                    int end = name.IndexOf((byte)0);
                    if (end < 0)
                    {
                        continue;
                    }

                    foreach (var (wantedName, bytes) in wanted)
                    {
                        if (name[..end].SequenceEqual(bytes))
                        {
                            found.TryAdd(wantedName, value);
                        }
                    }
                }
            }

            return found;
        }

        private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> data, ulong offset, ulong length) =>
            offset > (ulong)data.Length || length > (ulong)data.Length - offset ? default : data.Slice((int)offset, (int)length);
    }
}
