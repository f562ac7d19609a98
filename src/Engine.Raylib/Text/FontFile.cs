using System.Buffers.Binary;
using System.IO.MemoryMappedFiles;

namespace CatRace.Engine.Raylib.Text;

/// <summary>
/// The TTF mapped read-only rather than read into memory: the rasteriser touches only the tables and outlines of
/// the characters it is asked for, so little of the 4 MB file stays resident, and none of it on the managed heap.
/// </summary>
internal sealed unsafe class FontFile : IDisposable
{
    private readonly MemoryMappedFile file;
    private readonly MemoryMappedViewAccessor view;
    private bool disposed;

    private FontFile(MemoryMappedFile file, MemoryMappedViewAccessor view, byte* data, int length)
    {
        this.file = file;
        this.view = view;
        Data = data;
        Length = length;
    }

    public byte* Data { get; }

    public int Length { get; }

    /// <exception cref="IOException">The file cannot be opened or is empty.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    public static FontFile Open(string path)
    {
        var length = new FileInfo(path).Length;
        if (length is <= 0 or > int.MaxValue)
        {
            throw new IOException(length <= 0 ? "the file is empty" : "the file is too large");
        }

        var file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, mapName: null, 0, MemoryMappedFileAccess.Read);
        FontFile? opened = null;
        try
        {
            var view = file.CreateViewAccessor(0, 0, MemoryMappedFileAccess.Read);
            byte* data = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref data);
            opened = new FontFile(file, view, data + view.PointerOffset, (int)length);
            // The rasteriser trusts the table directory and reads wherever it points: past the mapping that is a
            // crash, not an error, so a file whose tables do not lie inside it is refused here.
            if (!HasTableDirectory(new ReadOnlySpan<byte>(opened.Data, opened.Length)))
            {
                throw new IOException("it is not a TrueType font");
            }

            return opened;
        }
        catch
        {
            if (opened is not null)
            {
                opened.Dispose();
            }
            else
            {
                file.Dispose();
            }

            throw;
        }
    }

    /// <summary>
    /// A TrueType (or CFF) header whose table records all lie inside the file, with the tables the rasteriser reads
    /// before any glyph.
    /// </summary>
    internal static bool HasTableDirectory(ReadOnlySpan<byte> font)
    {
        const int headerSize = 12, recordSize = 16;
        if (font.Length < headerSize)
        {
            return false;
        }

        var version = BinaryPrimitives.ReadUInt32BigEndian(font);
        if (version is not (0x00010000 or 0x74727565 /* true */ or 0x4F54544F /* OTTO */))
        {
            return false;
        }

        int count = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        if (count == 0 || headerSize + (long)count * recordSize > font.Length)
        {
            return false;
        }

        var found = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var record = font.Slice(headerSize + i * recordSize, recordSize);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            long size = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (offset + size > font.Length)
            {
                return false;
            }

            found.Add(System.Text.Encoding.ASCII.GetString(record[..4]));
        }

        return found.IsSupersetOf(["cmap", "head", "hhea", "hmtx", "maxp"]) && (found.IsSupersetOf(["loca", "glyf"]) || found.Contains("CFF "));
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        view.SafeMemoryMappedViewHandle.ReleasePointer();
        view.Dispose();
        file.Dispose();
    }
}
