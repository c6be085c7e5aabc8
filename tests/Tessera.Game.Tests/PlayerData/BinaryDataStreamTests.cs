/*
 * Checks BinaryDataStream, which stores one object per name as saves/<name>.dat in the host's data
 * folder. Each test starts a HeadlessHost, then saves through the class or writes the file's bytes
 * itself, and looks at the value read, the log and the disk. The tests keep several kinds of
 * failure apart: damaged content gives the default value and a log line, a whole object of another
 * type throws InvalidCastException, a missing file or a disk error throws an IOException, and a
 * refused name throws ArgumentException. NrbfDecoder acts as a second judge of what a file holds.
 */
using System.Formats.Nrbf;
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Hosting;
using Tessera.Game.Score;
using Tessera.Game.Tests.Support;
using Tessera.Game.Utility;

namespace Tessera.Game.Tests.PlayerData;

/// <summary>
/// Covers the member kinds a save has to carry: text, a null, a bool, a double, a char, a long, a
/// nested object and a field left out of serialization. Missing stays unassigned, so it tests the
/// stored null.
/// </summary>
[Serializable]
public sealed class SaveSample
{
    public string? Name;
    public string? Missing;
    public bool Flag;
    public double Ratio;
    public char Letter;
    public long Big;
    public BestScoreData? Best;
    [NonSerialized] public int Transient;
}

/// <summary>
/// Refers to its own type, so it can be nested to a chosen depth or, in a file made by hand, closed
/// into a loop.
/// </summary>
[Serializable]
public sealed class SaveChain
{
    public int Value;
    public SaveChain? Next;
}

[Collection(GameSceneCollection.Name)]
public sealed class BinaryDataStreamTests
{
    /// <summary>
    /// The values cover quotes and letters outside ASCII, the lowest long, a negative score in a
    /// nested object, and a bare string, long and int as the root. A value of a further type also
    /// needs its own arm in ReadAs.
    /// </summary>
    public static TheoryData<object> Stored => new()
    {
        new BestScoreData { score = 4200 },
        new SaveSample { Name = "Zoë \"#1\"", Flag = true, Ratio = 0.25, Letter = 'é', Big = long.MinValue, Best = new BestScoreData { score = -1 } },
        "plain text",
        123456789L,
        -7,
    };

    [Theory]
    [MemberData(nameof(Stored))]
    public void What_is_saved_reads_back_equal_and_in_the_published_format(object value)
    {
        using var host = new HeadlessHost();
        Assert.False(BinaryDataStream.Exist("slot"));
        BinaryDataStream.Save(value, "slot");
        Assert.True(BinaryDataStream.Exist("slot"));

        var path = Path.Combine(host.DataFolder, "saves", "slot.dat");
        using (var file = File.OpenRead(path))
        {
            // The framework's own decoder recognises the header, so the file is in the published
            // format and not merely one that BinaryDataStream can read back itself.
            Assert.True(NrbfDecoder.StartsWithPayloadHeader(file));
        }

        // SaveSample has no value equality, so both sides are turned into text and compared field
        // by field.
        Assert.Equal(Describe(value), Describe(ReadAs(value.GetType())));
        Assert.True(host.Log.Contains(host.DataFolder + "/saves/", LogLevel.Info));
    }

    [Fact]
    public void A_second_save_replaces_the_first_and_non_serialized_fields_are_left_out()
    {
        using var host = new HeadlessHost();
        BinaryDataStream.Save(new SaveSample { Name = "first", Transient = 5 }, "slot");
        BinaryDataStream.Save(new SaveSample { Name = "second", Transient = 6 }, "slot");
        var read = BinaryDataStream.Read<SaveSample>("slot")!;
        // Transient comes back as 0 and not 6, because it is not stored and keeps the default of a
        // new object.
        Assert.Equal(("second", 0), (read.Name, read.Transient));
    }

    [Fact]
    public void Reading_a_name_never_saved_fails_to_the_caller_and_logs_nothing()
    {
        using var host = new HeadlessHost();
        // The count is compared afterwards, since a missing file is reported by the exception
        // alone, while damaged content is reported by the log alone.
        var before = host.Log.Entries.Count;
        Assert.ThrowsAny<IOException>(() => BinaryDataStream.Read<BestScoreData>("never"));
        Assert.Equal(before, host.Log.Entries.Count);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 255, 255, 255, 255, 1, 0, 0, 0, 0, 0, 0, 0, 99 })]
    public void A_file_without_a_serialized_object_logs_the_failure_and_gives_the_default(byte[] content)
    {
        using var host = new HeadlessHost();
        // No save has run in this host, so the folder has to be made before the bytes are written.
        Directory.CreateDirectory(Path.Combine(host.DataFolder, "saves"));
        File.WriteAllBytes(Path.Combine(host.DataFolder, "saves", "broken.dat"), content);

        // The default depends on the type asked for: null for a class, 0 for an int.
        Assert.Null(BinaryDataStream.Read<BestScoreData>("broken"));
        Assert.Equal(0, BinaryDataStream.Read<int>("broken"));
        var lines = host.Log.Entries.Select(entry => entry.Message).ToList();
        // IndexOf finds the folder line of the first read, and the line right after it must be
        // that read's failure.
        var folder = lines.IndexOf(host.DataFolder + "/saves/");
        Assert.True(folder >= 0);
        Assert.StartsWith("Read failed. Error: ", lines[folder + 1], StringComparison.Ordinal);
    }

    /// <summary>
    /// Depth 1 gives one record whose Next points to itself; depth 100,000 nests that many records
    /// before the last one points back to the first.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(100_000)]
    public void A_file_whose_object_refers_back_to_itself_or_nests_without_end_is_refused(int depth)
    {
        using var host = new HeadlessHost();
        Directory.CreateDirectory(Path.Combine(host.DataFolder, "saves"));
        File.WriteAllBytes(Path.Combine(host.DataFolder, "saves", "chain.dat"), ChainFile(depth));

        // Either would otherwise overflow the stack, which no caller can catch.
        Assert.Null(BinaryDataStream.Read<SaveChain>("chain"));
        Assert.Contains(host.Log.Entries, entry => entry.Message.StartsWith("Read failed. Error: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_stored_object_of_another_type_is_refused_without_being_built()
    {
        using var host = new HeadlessHost();
        BinaryDataStream.Save(new BestScoreData { score = 1 }, "slot");

        // The file names its type, but only the requested type is ever created.
        Assert.Throws<InvalidCastException>(() => BinaryDataStream.Read<SaveSample>("slot"));
        // Asking for object fails as well: a base type is not accepted in place of the stored one.
        Assert.Throws<InvalidCastException>(() => BinaryDataStream.Read<object>("slot"));
        Assert.Throws<InvalidCastException>(() => BinaryDataStream.Read<string>("slot"));
    }

    [Fact]
    public void A_type_the_format_cannot_hold_logs_a_failed_save()
    {
        using var host = new HeadlessHost();
        BinaryDataStream.Save(new List<int> { 1 }, "list");
        BinaryDataStream.Save(new NotMarked(), "plain");
        // One link wrapped 64 times makes a chain of 65 objects, and its Next is a chain of 64.
        // That puts the two saves below on either side of the depth limit: 64 is stored and reads
        // back, 65 is refused.
        var tooDeep = new SaveChain();
        for (var i = 0; i < 64; i++)
        {
            tooDeep = new SaveChain { Next = tooDeep };
        }

        BinaryDataStream.Save(tooDeep.Next!, "deepest");
        Assert.NotNull(BinaryDataStream.Read<SaveChain>("deepest"));
        BinaryDataStream.Save(tooDeep, "deep");
        var failures = host.Log.Entries.Where(entry => entry.Message.StartsWith("Save failed. Error: ", StringComparison.Ordinal)).ToList();
        // The three are the list, the class without the Serializable attribute and the chain of
        // 65. The chain of 64 must not be among them.
        Assert.Equal(3, failures.Count);
        Assert.All(failures, entry => Assert.Equal(LogLevel.Info, entry.Level));
    }

    [Fact]
    public void Damaged_bytes_and_length_fields_give_a_failed_read_never_another_failure()
    {
        using var host = new HeadlessHost();
        BinaryDataStream.Save(new SaveSample { Name = "a name", Letter = 'x', Best = new BestScoreData { score = 3 } }, "slot");
        var path = Path.Combine(host.DataFolder, "saves", "slot.dat");
        var original = File.ReadAllBytes(path);
        // A text is stored right after its length. "a name" takes 6 bytes, so its length fits in
        // the single byte before it, and that byte is the one the splices replace.
        var lengthAt = original.AsSpan().IndexOf("a name"u8) - 1;
        // A fixed seed gives the same damage on each run, so a failing input can be found again.
        var random = new Random(104);
        var damaged = new List<byte[]>
        {
            // The name's length prefix made negative, then far past the end of the file.
            Spliced(original, lengthAt, 0x80, 0x80, 0x80, 0x80, 0x08),
            Spliced(original, lengthAt, 0xFF, 0xFF, 0xFF, 0xFF, 0x07),
            Spliced(original, lengthAt, 0xF0),
            original[..^3],
        };
        for (var i = 0; i < 10_000; i++)
        {
            var bytes = (byte[])original.Clone();
            // The upper bound is exclusive, so one to three bytes are written. Two of them may hit
            // the same place, and a new value may equal the old one.
            for (var flips = random.Next(1, 4); flips > 0; flips--)
            {
                bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            }

            // About one file in four is also cut short, to anything from 0 bytes to one less than
            // its length.
            damaged.Add(random.Next(4) == 0 ? bytes[..random.Next(bytes.Length)] : bytes);
        }

        // Counts the null reads that left a failure line, which shows at the end that the loop
        // really met damage.
        var failures = 0;
        foreach (var bytes in damaged)
        {
            File.WriteAllBytes(path, bytes);
            // Three answers are accepted: an object, a null explained by the log or by a stored
            // null, and InvalidCastException for another type. Any other exception leaves the loop
            // and fails the test.
            try
            {
                // A damaged record kind may turn the stored object into a stored null, which reads back as such.
                if (BinaryDataStream.Read<SaveSample>("slot") is null && !IsNullRecord(bytes))
                {
                    // The log keeps its latest lines only, so look at the last one.
                    Assert.StartsWith("Read failed. Error: ", host.Log.Entries[^1].Message, StringComparison.Ordinal);
                    failures++;
                }
            }
            catch (InvalidCastException)
            {
                // Only a whole object that is not a SaveSample: the caller asked for the wrong type. A SaveSample
                // with a damaged member is damage, a failed read.
                Assert.False(IsSaveSample(bytes), "a damaged SaveSample was answered as another type");
            }
        }

        // A low floor that keeps the test from passing when no read failed at all.
        Assert.True(failures >= 3);
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_save_is_private_to_its_user_also_when_the_data_folder_was_deleted_during_the_run()
    {
        using var host = new HeadlessHost();
        // Removes the folder the host had made, so the save has to create both the data folder and
        // the saves folder with the right modes.
        Directory.Delete(host.DataFolder, recursive: true);

        BinaryDataStream.Save(new BestScoreData { score = 2 }, "slot");

        // Files get read and write for the user only. Folders add the execute bit, without which a
        // directory cannot be entered.
        const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        var saves = Path.Combine(host.DataFolder, "saves");
        Assert.Equal(Private | UnixFileMode.UserExecute, File.GetUnixFileMode(host.DataFolder));
        Assert.Equal(Private | UnixFileMode.UserExecute, File.GetUnixFileMode(saves));
        Assert.Equal(Private, File.GetUnixFileMode(Path.Combine(saves, "slot.dat")));
    }

    [Fact]
    public void A_save_that_fails_part_way_leaves_the_old_file_whole()
    {
        using var host = new HeadlessHost();
        BinaryDataStream.Save(new SaveSample { Name = "old", Letter = 'o' }, "slot");
        var path = Path.Combine(host.DataFolder, "saves", "slot.dat");
        var old = File.ReadAllBytes(path);

        // Half of a surrogate pair is no character the format can hold; the text field is written before it.
        BinaryDataStream.Save(new SaveSample { Name = "new", Letter = '\uD800' }, "slot");
        // Here the lone half sits inside a string instead of the char field, so text has to be
        // checked as well.
        BinaryDataStream.Save(new SaveSample { Name = "new \uDC00" }, "slot");

        // Both refused saves are logged without an exception, and the file still holds the bytes
        // of "old".
        Assert.Equal(2, host.Log.Entries.Count(entry => entry.Message.StartsWith("Save failed. Error: ", StringComparison.Ordinal)));
        Assert.Equal(old, File.ReadAllBytes(path));

        // A full disk: the temporary copy is written where every write fails with "no space left".
        File.CreateSymbolicLink(path + ".tmp", "/dev/full");
        // A disk error reaches the caller, unlike a value the format cannot hold, which is only
        // logged.
        Assert.ThrowsAny<IOException>(() => BinaryDataStream.Save(new SaveSample { Name = "new" }, "slot"));

        Assert.Equal(old, File.ReadAllBytes(path));
        // A temporary copy left behind would appear here as a second name.
        Assert.Equal(["slot.dat"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
        Assert.Equal("old", BinaryDataStream.Read<SaveSample>("slot")!.Name);
    }

    /// <summary>
    /// The names climb to the parent, enter a subfolder, start at the root or hold a null
    /// character. Both slashes are listed, so the backslash is refused even where it is an ordinary
    /// character in a file name.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("..")]
    [InlineData("sub/slot")]
    [InlineData("sub\\slot")]
    [InlineData("/tmp/slot")]
    [InlineData("a\0b")]
    public void A_name_that_would_reach_outside_the_store_is_refused(string name)
    {
        using var host = new HeadlessHost();

        Assert.Throws<ArgumentException>(() => BinaryDataStream.Save(new BestScoreData { score = 1 }, name));
        Assert.Throws<ArgumentException>(() => BinaryDataStream.Exist(name));
        Assert.Throws<ArgumentException>(() => BinaryDataStream.Read<BestScoreData>(name));
        // Only the log file is present, so the names were refused before the saves folder was
        // made.
        Assert.Equal([EngineHost.LogFileName], Directory.GetFileSystemEntries(host.DataFolder).Select(Path.GetFileName));
    }

    /// <summary>
    /// Tells whether a null read was correct because the file really holds a null. Bytes that
    /// cannot be decoded count as no null record, so the caller then demands a logged failure.
    /// </summary>
    private static bool IsNullRecord(byte[] bytes)
    {
        using var stream = new MemoryStream(bytes);
        try
        {
            return NrbfDecoder.Decode(stream).RecordType == SerializationRecordType.ObjectNull;
        }
        catch (Exception failure) when (failure is System.Runtime.Serialization.SerializationException or IOException or NotSupportedException or FormatException or System.Text.DecoderFallbackException)
        {
            return false;
        }
    }

    /// <summary>
    /// Called only after a read threw InvalidCastException, which is allowed for a whole object
    /// alone. A decoding error is therefore not caught here and fails the test.
    /// </summary>
    private static bool IsSaveSample(byte[] bytes)
    {
        using var stream = new MemoryStream(bytes);
        return NrbfDecoder.Decode(stream) is ClassRecord root && root.TypeNameMatches(typeof(SaveSample));
    }

    /// <summary>
    /// Replaces the one byte at the given index with the whole replacement, so five bytes in place
    /// of one make the file four bytes longer.
    /// </summary>
    private static byte[] Spliced(byte[] bytes, int at, params byte[] replacement) => [.. bytes[..at], .. replacement, .. bytes[(at + 1)..]];

    private sealed class NotMarked
    {
        public int Value = 1;
    }

    /// <summary>A chain of <paramref name="depth"/> nested records whose last one refers back to the first.</summary>
    private static byte[] ChainFile(int depth)
    {
        using var buffer = new MemoryStream();
        // The inner using closes the writer, which flushes it, before the bytes are taken; a
        // MemoryStream still gives its array after it is closed.
        using (var w = new BinaryWriter(buffer))
        {
            w.Write((byte)0);
            w.Write(1);
            w.Write(-1);
            w.Write(1);
            w.Write(0);
            const int Library = 2;
            w.Write((byte)12);
            w.Write(Library);
            w.Write(typeof(SaveChain).Assembly.FullName!);
            var type = typeof(SaveChain).FullName!;
            for (var i = 0; i < depth; i++)
            {
                w.Write((byte)5);
                // Ids must be unique and 2 is taken by the library, so a depth of 3 uses 1, 3 and
                // 4.
                w.Write(i == 0 ? 1 : i + 2);
                w.Write(type);
                w.Write(2);
                w.Write(nameof(SaveChain.Value));
                w.Write(nameof(SaveChain.Next));
                w.Write((byte)0);
                w.Write((byte)4);
                w.Write((byte)8);
                w.Write(type);
                w.Write(Library);
                w.Write(Library);
                // This is the record's Value. Nothing is written for Next, so whatever follows in
                // the stream fills it: the next record of the loop or, after the last, the
                // reference back to id 1.
                w.Write(i);
            }

            w.Write((byte)9); // a reference to the first record
            w.Write(1);
            w.Write((byte)11);
        }

        return buffer.ToArray();
    }

    /// <summary>
    /// Read takes its type at compile time, so the runtime type is mapped to a call here. A type
    /// without an arm of its own is read as int.
    /// </summary>
    private static object? ReadAs(Type type) => type switch
    {
        _ when type == typeof(BestScoreData) => BinaryDataStream.Read<BestScoreData>("slot"),
        _ when type == typeof(SaveSample) => BinaryDataStream.Read<SaveSample>("slot"),
        _ when type == typeof(string) => BinaryDataStream.Read<string>("slot"),
        _ when type == typeof(long) => BinaryDataStream.Read<long>("slot"),
        _ => BinaryDataStream.Read<int>("slot"),
    };

    /// <summary>
    /// Plain values carry their type name, so an Int32 and an Int64 of the same number do not pass
    /// as equal. A nested Best goes through the same method, with "null" for none.
    /// </summary>
    private static string Describe(object? value) => value switch
    {
        BestScoreData best => $"best {best.score}",
        SaveSample s => $"{s.Name}|{s.Missing ?? "null"}|{s.Flag}|{s.Ratio}|{s.Letter}|{s.Big}|{Describe(s.Best)}",
        null => "null",
        _ => $"{value.GetType().Name} {value}",
    };
}
