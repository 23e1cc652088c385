using System.Buffers.Binary;
using System.Text;
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Storage;

namespace Kerbside.Engine.Scenes;

/// <summary>
/// Prepared scenes kept on disk between runs, so a start can skip reading and resolving the scene
/// files (most of it YAML parsing) when nothing changed. One file per scene name, named by a hash
/// of that name. Each holds the build it was made by and a hash of every file under the scenes
/// folder, with a checksum of its contents: a file that is damaged, stale, made by another build
/// or of another format is ignored (with a log line) and the scene files are read and the file
/// written again. Only scenes that prepared without problems are stored, so every scene problem
/// is still found and reported from the files. Safe to use from any thread, one prepare at a time
/// per scene name.
/// </summary>
public sealed class PreparedSceneCache
{
    /// <summary>Raised whenever what is written changes shape, so older files are not read.</summary>
    internal const int FormatVersion = 1;

    // A stored scene is a few hundred kilobytes; anything far larger is not one of ours.
    private const long MaxFileBytes = 16L << 20;
    private const int HeaderBytes = 4 + 4 + 8 + 8 + 4 + 8;
    private static readonly byte[] Magic = "KBPS"u8.ToArray();

    private readonly DebugLog? log;

    /// <param name="folder">Where the files are kept (created when first written); outside the save.</param>
    /// <param name="log">Gets a line for each file ignored or not written; null for none.</param>
    public PreparedSceneCache(string folder, DebugLog? log = null)
    {
        Folder = Path.GetFullPath(folder);
        this.log = log;
    }

    public string Folder { get; }

    /// <summary>The build and the scene files a stored scene must match: the catalog's assemblies
    /// (their module ids change with every build), and the path and bytes of every file under the
    /// scenes folder with the scene's name.</summary>
    internal readonly record struct Key(ulong Build, ulong Files);

    /// <summary>Reads every file under <paramref name="sceneFolder"/>; throws what reading them throws.</summary>
    internal static Key KeyOf(string sceneFolder, string sceneName, ComponentCatalog catalog)
    {
        var build = new Fnv64();
        foreach (var a in catalog.Assemblies)
        {
            build.Append(a.ManifestModule.ModuleVersionId.ToByteArray());
        }

        var files = new Fnv64();
        AppendText(ref files, sceneName);
        if (Directory.Exists(sceneFolder))
        {
            var paths = Directory.GetFiles(sceneFolder, "*", SearchOption.AllDirectories);
            Array.Sort(paths, StringComparer.Ordinal);
            Span<byte> length = stackalloc byte[8];
            foreach (string path in paths)
            {
                byte[] bytes = File.ReadAllBytes(path);
                AppendText(ref files, Path.GetRelativePath(sceneFolder, path));
                BinaryPrimitives.WriteInt64LittleEndian(length, bytes.LongLength);
                files.Append(length);
                files.Append(bytes);
            }
        }

        return new Key(build.Value, files.Value);
    }

    private static void AppendText(ref Fnv64 hash, string text)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(length, bytes.Length);
        hash.Append(length);
        hash.Append(bytes);
    }

    /// <summary>The checksum a file's contents are written with.</summary>
    internal static ulong Checksum(ReadOnlySpan<byte> payload)
    {
        var h = new Fnv64();
        h.Append(payload);
        return h.Value;
    }

    /// <summary>64-bit FNV-1a: enough to tell files apart and to notice damage, and managed code
    /// only. The system's SHA-256 loaded OpenSSL for it, about 10 MB more held by every run.</summary>
    private struct Fnv64
    {
        private ulong h;

        public Fnv64() => h = 14695981039346656037UL;

        public readonly ulong Value => h;

        public void Append(ReadOnlySpan<byte> data)
        {
            ulong x = h;
            foreach (byte b in data)
            {
                x = (x ^ b) * 1099511628211UL;
            }

            h = x;
        }
    }

    /// <summary>The file a scene name is kept in: a hash, so no name steers the path.</summary>
    internal string PathOf(string sceneName)
    {
        var h = new Fnv64();
        h.Append(Encoding.UTF8.GetBytes(sceneName));
        return Path.Combine(Folder, $"scene-{h.Value:x16}.bin");
    }

    /// <summary>The stored scene when its file matches <paramref name="key"/> and reads back whole;
    /// else null (a missing file silently, anything else with a log line). A scene read back says
    /// so in the log too.</summary>
    internal PreparedScene? TryRead(string sceneName, Key key, ComponentCatalog catalog)
    {
        string path = PathOf(sceneName);
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                return null;
            }

            if (info.Length > MaxFileBytes)
            {
                return Ignored(sceneName, "is far too large to be a stored scene");
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Ignored(sceneName, $"cannot be read ({e.Message})");
        }

        if (Mismatch(bytes, key) is { } why)
        {
            return Ignored(sceneName, why);
        }

#pragma warning disable CA1031 // whatever a damaged file makes the reader throw, the files are read instead
        try
        {
            var scene = PreparedSceneReader.Read(bytes.AsSpan(HeaderBytes), catalog);
            log?.Write($"scene cache: '{sceneName}' read back from {Path.GetFileName(path)}");
            return scene;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return Ignored(sceneName, $"is damaged ({e.Message})");
        }
#pragma warning restore CA1031
    }

    /// <summary>Why the file's header does not fit, or null when it does and its checksum holds.</summary>
    private static string? Mismatch(byte[] bytes, Key key)
    {
        var span = bytes.AsSpan();
        if (span.Length < HeaderBytes || !span[..4].SequenceEqual(Magic))
        {
            return "is not a stored scene";
        }

        if (BinaryPrimitives.ReadInt32LittleEndian(span[4..]) != FormatVersion)
        {
            return "was stored in another format";
        }

        if (BinaryPrimitives.ReadUInt64LittleEndian(span[8..]) != key.Build)
        {
            return "was stored by another build";
        }

        if (BinaryPrimitives.ReadUInt64LittleEndian(span[16..]) != key.Files)
        {
            return "was stored from other scene files";
        }

        int length = BinaryPrimitives.ReadInt32LittleEndian(span[24..]);
        var payload = span[HeaderBytes..];
        return length != payload.Length || Checksum(payload) != BinaryPrimitives.ReadUInt64LittleEndian(span[28..])
            ? "is damaged (its checksum does not match)"
            : null;
    }

    private PreparedScene? Ignored(string sceneName, string why)
    {
        log?.Write($"scene cache: the stored '{sceneName}' {why}; reading the scene files");
        return null;
    }

    /// <summary>Stores the scene under <paramref name="key"/>, replacing the file whole (written
    /// beside it, then moved over it); a failure only costs the next start its shortcut.</summary>
    internal void Write(string sceneName, Key key, PreparedScene scene, ComponentCatalog catalog)
    {
        byte[] payload;
        try
        {
            payload = PreparedSceneWriter.Write(scene, catalog);
        }
        catch (Exception e) when (e is NotSupportedException or OverflowException)
        {
            log?.Write($"scene cache: '{sceneName}' is not stored: {e.Message}");
            return;
        }

        var header = new byte[HeaderBytes];
        Magic.CopyTo(header, 0);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(4), FormatVersion);
        BinaryPrimitives.WriteUInt64LittleEndian(header.AsSpan(8), key.Build);
        BinaryPrimitives.WriteUInt64LittleEndian(header.AsSpan(16), key.Files);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(24), payload.Length);
        BinaryPrimitives.WriteUInt64LittleEndian(header.AsSpan(28), Checksum(payload));

        string path = PathOf(sceneName);
        string temp = path + "." + Path.GetRandomFileName();
        try
        {
            DataFolder.Create(Folder);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }

            using (var f = new FileStream(temp, options))
            {
                f.Write(header);
                f.Write(payload);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"scene cache: cannot store '{sceneName}' in {Folder} ({e.Message})");
            TryDelete(temp);
            return;
        }

        RemoveLeftovers(path);
    }

    /// <summary>Deletes what a run that ended in the middle of a write left beside
    /// <paramref name="path"/>. Only files a minute old: one run holds the data folder at a time,
    /// but its own writes of the same scene may overlap.</summary>
    private static void RemoveLeftovers(string path)
    {
        try
        {
            var before = DateTime.UtcNow.AddMinutes(-1);
            foreach (string left in Directory.EnumerateFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".*"))
            {
                if (File.GetLastWriteTimeUtc(left) < before)
                {
                    TryDelete(left);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Tried again at the next write.
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left behind: the next write makes a file of its own name.
        }
    }
}
