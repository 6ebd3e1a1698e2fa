using System.Text;

namespace Engine;

/// <summary>
/// Writes whole files, so that a reader, or the next run after a kill or a power cut, finds either the
/// old file or the complete new one, never a part. The content goes to a temporary file of its own in
/// the same folder (the same file system, so the rename is atomic), is flushed to the disk, and is then
/// renamed into place. A write that fails, a full disk for one, leaves the old file as it was and no
/// temporary file behind.
/// </summary>
public static class AtomicFile
{
    /// <param name="overwrite">False: a file already at <paramref name="path"/> is an error and stays as it is.</param>
    public static void Write(string path, ReadOnlySpan<byte> bytes, bool overwrite = true)
    {
        using var temporary = TemporaryFile.Beside(path);
        temporary.Stream.Write(bytes);
        temporary.MoveInPlace(overwrite);
    }

    /// <summary>Writes the text in the encoding, with the encoding's byte-order mark when it has one.</summary>
    public static void WriteText(string path, string text, Encoding encoding, bool overwrite = true)
    {
        var preamble = encoding.GetPreamble();
        var bytes = new byte[preamble.Length + encoding.GetByteCount(text)];
        preamble.CopyTo(bytes, 0);
        encoding.GetBytes(text, 0, text.Length, bytes, preamble.Length);
        Write(path, bytes, overwrite);
    }

    /// <summary>Writes what <paramref name="body"/> writes into the stream it is given (which it must not close).</summary>
    public static void Write(string path, Action<Stream> body, bool overwrite = true)
    {
        using var temporary = TemporaryFile.Beside(path);
        body(temporary.Stream);
        temporary.MoveInPlace(overwrite);
    }

    // The new content on its way: deleted when disposed before it was moved into place.
    private sealed class TemporaryFile : IDisposable
    {
        private readonly string _path;
        private readonly string _target;
        private bool _moved;

        private TemporaryFile(string target)
        {
            _target = target;
            var folder = Path.GetDirectoryName(target)!;
            Directory.CreateDirectory(folder);
            // Unique, so that two writers of one file never share a temporary one; hidden, so that
            // listings of the folder's own files pass over it.
            _path = Path.Combine(folder, $".{Path.GetFileName(target)}.{Guid.NewGuid():N}.tmp");
            // Unbuffered: a write that does not fit fails at once, not later when the stream is closed.
            Stream = new FileStream(_path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
        }

        public FileStream Stream { get; }

        public static TemporaryFile Beside(string path) => new(Path.GetFullPath(path));

        public void MoveInPlace(bool overwrite)
        {
            Stream.Flush(flushToDisk: true);
            Stream.Dispose();
            File.Move(_path, _target, overwrite);
            _moved = true;
        }

        public void Dispose()
        {
            if (_moved)
            {
                return;
            }
            // Runs while the first error is on its way to the caller: a failure to clean up must not replace it.
            try
            {
                Stream.Dispose();
                File.Delete(_path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The temporary file {_path} could not be deleted: {e.Message}");
            }
        }
    }
}
