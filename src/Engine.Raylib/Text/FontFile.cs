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
        try
        {
            var view = file.CreateViewAccessor(0, 0, MemoryMappedFileAccess.Read);
            byte* data = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref data);
            return new FontFile(file, view, data + view.PointerOffset, (int)length);
        }
        catch
        {
            file.Dispose();
            throw;
        }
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
