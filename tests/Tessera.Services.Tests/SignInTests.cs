/*
 * Exercises player sign-in, the stored session file and player names, with the same tests run
 * against the embedded and the remote backend. A typical test starts the kit, notes the player id,
 * then changes the session file, the database, the clock or an injected fault, and restarts or
 * calls again. Comparing player ids shows whether the session was resumed or a new player made.
 * Tests that read or replace the database file itself skip unless the backend is embedded.
 */
using System.Text.RegularExpressions;
using Tessera.Services.Backend;
using Tessera.Services.Core;
using Tessera.Services.SignIn;
using Tessera.Services.Tests.Support;

namespace Tessera.Services.Tests;

public abstract class SignInTests(TestBackend backend) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no folder, clock or log
    /// carries over from one case to the next.
    /// </summary>
    private readonly TestKit _kit = new(backend);

    public void Dispose() => _kit.Dispose();

    [SkippableFact]
    public async Task Calls_before_initialisation_fail_as_failed_requests()
    {
        // ThrowsAnyAsync also accepts subclasses of the exception, while the ThrowsAsync used
        // further down demands the exact type.
        var error = await Assert.ThrowsAnyAsync<ServiceRequestException>(() => _kit.Services.SignIn.SignInAnonymouslyAsync());

        Assert.Equal(ServiceErrorCode.NotInitialized, error.ErrorCode);
        Assert.False(_kit.Services.SignIn.IsSignedIn);
    }

    [SkippableFact]
    public async Task Anonymous_sign_in_resumes_the_stored_session_after_a_restart()
    {
        var first = await _kit.StartAsync();
        var playerId = first.SignIn.PlayerId;
        var signedIn = 0;

        // Disposing the first instance stands for closing the game. The second shares only what
        // was stored, so an equal player id proves that the session was resumed.
        _kit.Services.Dispose();
        var second = _kit.Create();
        // Attached before signing in, so the count also shows that resuming a session raises the
        // event, and just once.
        second.SignIn.SignedIn += () => signedIn++;
        await TestKit.InitializeAsync(second);
        await second.SignIn.SignInAnonymouslyAsync();

        Assert.Equal(1, signedIn);
        Assert.NotNull(playerId);
        Assert.Equal(playerId, second.SignIn.PlayerId);
        Assert.False(string.IsNullOrEmpty(second.SignIn.AccessToken));
        Assert.Empty(second.SignIn.PlayerInfo!.Identities);
    }

    /// <summary>
    /// With credentials kept, the next anonymous sign-in resumes the same player; with them
    /// cleared, it makes a new one.
    /// </summary>
    [SkippableTheory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public async Task Sign_out_keeps_or_drops_the_stored_session(bool clearCredentials, bool samePlayerAfter)
    {
        var kit = await _kit.StartAsync();
        var playerId = kit.SignIn.PlayerId;
        var signedOut = 0;
        kit.SignIn.SignedOut += () => signedOut++;

        kit.SignIn.SignOut(clearCredentials);
        Assert.False(kit.SignIn.IsSignedIn);
        Assert.Null(kit.SignIn.AccessToken);
        Assert.Equal(1, signedOut);

        await kit.SignIn.SignInAnonymouslyAsync();
        Assert.Equal(samePlayerAfter, playerId == kit.SignIn.PlayerId);
    }

    [SkippableFact]
    public async Task Clearing_the_session_token_makes_the_next_sign_in_a_new_player()
    {
        var kit = await _kit.StartAsync();
        var playerId = kit.SignIn.PlayerId;

        // SignOut without an argument keeps the stored session, so it is the explicit clearing on
        // the next line that must remove the file.
        kit.SignIn.SignOut();
        kit.SignIn.ClearSessionToken();
        Assert.False(File.Exists(Path.Combine(_kit.Folder, "services-session.token")));
        await kit.SignIn.SignInAnonymouslyAsync();

        Assert.NotEqual(playerId, kit.SignIn.PlayerId);
    }

    [SkippableFact]
    public async Task The_session_token_is_readable_only_by_the_user_and_never_logged()
    {
        _kit.SkipUnlessEmbedded();
        var kit = await _kit.StartAsync();
        await kit.SignIn.ReadPlayerNameAsync();
        var file = Path.Combine(_kit.Folder, "services-session.token");
        var sessionToken = File.ReadAllText(file);

        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }

        Assert.DoesNotContain(sessionToken, _kit.Log.All, StringComparison.Ordinal);
        Assert.DoesNotContain(kit.SignIn.AccessToken!, _kit.Log.All, StringComparison.Ordinal);
        // Only hashes of tokens reach the database.
        var stored = string.Concat(new[] { _kit.DatabasePath, _kit.DatabasePath + "-wal" }
            .Where(File.Exists).Select(path => File.ReadAllText(path, System.Text.Encoding.Latin1)));
        // Latin-1 turns each byte into one character, so an ASCII token would be found anywhere in
        // these binary files. The "-wal" file is searched too because SQLite can hold recent
        // writes there before they reach the main file.
        Assert.DoesNotContain(sessionToken, stored, StringComparison.Ordinal);
    }

    [SkippableTheory]
    [InlineData("{0}\n")]
    [InlineData("  {0} \r\n")]
    [InlineData("\uFEFF{0}")]
    public async Task A_session_file_saved_again_by_a_text_editor_still_resumes_its_player(string layout)
    {
        var first = await _kit.StartAsync();
        var playerId = first.SignIn.PlayerId;
        var file = Path.Combine(_kit.Folder, "services-session.token");
        var token = File.ReadAllText(file);
        // Deleting first makes the rewritten file get default permissions, as writing over the old
        // one would keep its mode. The mode check at the end therefore shows that the restart
        // narrowed them again.
        File.Delete(file);
        File.WriteAllText(file, string.Format(System.Globalization.CultureInfo.InvariantCulture, layout, token), new System.Text.UTF8Encoding(false));

        Assert.Equal(playerId, (await _kit.RestartAsync()).SignIn.PlayerId);
        // The pattern matches a file set aside for whatever reason, so an empty result means the
        // edited file was accepted as it was.
        Assert.Empty(Directory.GetFileSystemEntries(_kit.Folder, "services-session.token.*-*"));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }
    }

    /// <summary>
    /// The second value is the word expected in the name of the file set aside: "damaged" when the
    /// content cannot be a token, "unknown" when it reads as one but the database has no such
    /// session. A token cut to 20 characters falls in the second group.
    /// </summary>
    public static TheoryData<string, string> DamagedSessionFiles => new()
    {
        { "empty", "damaged" },
        { "blank", "damaged" },
        { "garbage", "damaged" },
        { "a folder", "damaged" },
        { "truncated", "unknown" },
        { "well formed but unknown", "unknown" },
    };

    [SkippableTheory]
    [MemberData(nameof(DamagedSessionFiles))]
    public async Task A_damaged_session_file_is_kept_aside_and_the_game_starts_with_a_new_player(string damage, string kind)
    {
        var first = await _kit.StartAsync();
        var oldPlayer = first.SignIn.PlayerId;
        var file = Path.Combine(_kit.Folder, "services-session.token");
        var token = File.ReadAllText(file);
        // Null stands for the folder case, which has no bytes to write or to compare later.
        byte[]? damaged = damage switch
        {
            "empty" => [],
            "blank" => " \n\t"u8.ToArray(),
            "garbage" => Garbage(),
            "truncated" => System.Text.Encoding.ASCII.GetBytes(token[..20]),
            "well formed but unknown" => "AAAAbbbbCCCCddddEEEEffffGGGGhhhhIIIIjjjjKKK"u8.ToArray(),
            _ => null,
        };
        // A folder cannot be created while a file holds the same path, and a fresh file does not
        // inherit the old one's permissions.
        File.Delete(file);
        if (damaged is null)
        {
            Directory.CreateDirectory(file);
        }
        else
        {
            File.WriteAllBytes(file, damaged);
        }

        var restarted = await _kit.RestartAsync();

        Assert.True(restarted.SignIn.IsSignedIn);
        Assert.NotEqual(oldPlayer, restarted.SignIn.PlayerId);
        var aside = Assert.Single(Directory.GetFileSystemEntries(_kit.Folder, $"services-session.token.{kind}-*"));
        if (damaged is not null)
        {
            // The bytes must survive unchanged, so that a session set aside can still be inspected
            // or restored by hand.
            Assert.Equal(damaged, File.ReadAllBytes(aside));
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(aside));
            }
        }

        // Exactly one line may name the file set aside, and it must be an error that names the
        // original path too, without showing the token.
        var line = Assert.Single(_kit.Log.Lines, l => l.Contains(aside, StringComparison.Ordinal));
        Assert.StartsWith("error: ", line, StringComparison.Ordinal);
        Assert.Contains($"'{file}'", line, StringComparison.Ordinal);
        Assert.DoesNotContain(token, _kit.Log.All, StringComparison.Ordinal);
        // The game is told too, so it can tell the player.
        Assert.Equal(new SetAsideSession(file, aside, IsUnknownToDatabase: kind == "unknown"), restarted.SignIn.SetAsideSession);
        // The new session is stored and resumed: the damage does not come back at every start.
        var newPlayer = restarted.SignIn.PlayerId;
        var again = await _kit.RestartAsync();
        Assert.Equal(newPlayer, again.SignIn.PlayerId);
        Assert.Null(again.SignIn.SetAsideSession);
    }

    /// <summary>
    /// Opening a named pipe for reading waits until a writer appears, and reading /dev/zero never
    /// reaches an end, so a plain read of the whole file would hang on either.
    /// </summary>
    [SkippableTheory]
    [InlineData("named pipe")]
    [InlineData("/dev/zero")]
    public async Task A_session_path_that_is_no_regular_file_is_kept_aside_without_waiting_and_a_new_player_signs_in(string what)
    {
        var first = await _kit.StartAsync();
        var oldPlayer = first.SignIn.PlayerId;
        var file = Path.Combine(_kit.Folder, "services-session.token");
        File.Delete(file);
        if (what == "named pipe")
        {
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [file]);
            mkfifo.WaitForExit();
            Assert.Equal(0, mkfifo.ExitCode);
        }
        else
        {
            File.CreateSymbolicLink(file, what);
        }

        // A guard against an open that waits for a writer or a read without end, not a speed check.
        var restarting = _kit.RestartAsync();
        if (await Task.WhenAny(restarting, Task.Delay(TimeSpan.FromSeconds(30))) != restarting)
        {
            // Opening and closing the write end frees a reader still stuck on the named pipe, so
            // the blocked restart does not linger after the test has failed.
            using (File.OpenWrite(file))
            {
            }

            Assert.Fail($"Signing in with a session path that is {what} did not return.");
        }

        // The task is already complete here; awaiting it again rethrows an exception from the
        // restart, which WhenAny does not do.
        var restarted = await restarting;
        Assert.True(restarted.SignIn.IsSignedIn);
        Assert.NotEqual(oldPlayer, restarted.SignIn.PlayerId);
        Assert.Single(Directory.GetFileSystemEntries(_kit.Folder, "services-session.token.damaged-*"));
    }

    [SkippableTheory]
    [InlineData("emptied")]
    [InlineData("deleted")]
    [InlineData("replaced by another")]
    public async Task A_session_of_a_database_emptied_or_replaced_is_kept_aside_and_a_new_player_signs_in(string change)
    {
        _kit.SkipUnlessEmbedded();
        var first = await _kit.StartAsync();
        var oldPlayer = first.SignIn.PlayerId;
        var file = Path.Combine(_kit.Folder, "services-session.token");
        var token = File.ReadAllText(file);
        // The game has to let go of its database before the files beneath it are deleted or
        // replaced.
        first.Dispose();
        using var other = new TestKit(backend);
        if (change == "replaced by another")
        {
            await other.StartAsync();
            // Only the main database file is copied below, so the other instance is closed first
            // to let SQLite bring its log into that file.
            other.Services.Dispose();
        }

        // These side files belong to the old database. Left next to a new main file, the old log
        // could bring former rows back or spoil the file. File.Delete does nothing when the file
        // is missing.
        foreach (var suffix in new[] { "-wal", "-shm" })
        {
            File.Delete(_kit.DatabasePath + suffix);
        }

        switch (change)
        {
            case "emptied":
                File.WriteAllBytes(_kit.DatabasePath, []);
                break;
            case "deleted":
                File.Delete(_kit.DatabasePath);
                break;
            default:
                File.Copy(other.DatabasePath, _kit.DatabasePath, overwrite: true);
                break;
        }

        var restarted = await _kit.RestartAsync();

        Assert.NotEqual(oldPlayer, restarted.SignIn.PlayerId);
        var aside = Assert.Single(Directory.GetFiles(_kit.Folder, "services-session.token.unknown-*"));
        Assert.Equal(token, File.ReadAllText(aside));
        // One line has to name both the file set aside and the database, so that a reader can tell
        // which database did not know the session.
        Assert.Contains(_kit.Log.Lines, l => l.Contains(aside, StringComparison.Ordinal) && l.Contains(_kit.DatabasePath, StringComparison.Ordinal));
        Assert.DoesNotContain(token, _kit.Log.All, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task A_missing_name_is_generated_once_with_a_numeric_suffix()
    {
        var kit = await _kit.StartAsync();

        // Reading with generation off must return null without storing a name, so the next call is
        // the one that creates it.
        Assert.Null(await kit.SignIn.ReadPlayerNameAsync(generateIfMissing: false));
        var generated = await kit.SignIn.ReadPlayerNameAsync();

        Assert.Matches("^[A-Za-z]+#[0-9]+$", generated);
        Assert.Equal(generated, await kit.SignIn.ReadPlayerNameAsync());
    }

    [SkippableTheory]
    [InlineData("Plain")]
    [InlineData("';DROP_TABLE_players;--")]
    [InlineData("Ünïcödé名前🎲")]
    public async Task A_name_is_stored_exactly_and_gets_the_suffix_appended(string name)
    {
        var kit = await _kit.StartAsync();

        var updated = await kit.SignIn.ChangePlayerNameAsync(name);
        var read = await kit.SignIn.ReadPlayerNameAsync();

        Assert.Equal(updated, read);
        Assert.StartsWith(name + "#", read, StringComparison.Ordinal);
        // The slice skips the name and its "#": for "Plain" the digits start at index 6. Length
        // and index both count UTF-16 units, so names with emoji are cut at the right place too.
        Assert.Matches("^[0-9]+$", read![(name.Length + 1)..]);
    }

    /// <summary>
    /// The rows probe both length limits, with one letter too few and one too many. Length is not
    /// counted in visible symbols: "Abc" is refused, yet two dice pass, being four UTF-16 units.
    /// Spaces, "#", control characters and unpaired surrogates are refused wherever they stand.
    /// </summary>
    [SkippableTheory]
    [InlineData("Abcd", true)]
    [InlineData("Abc", false)]
    [InlineData("", false)]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", true)]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", false)]
    [InlineData("with space", false)]
    [InlineData(" lead", false)]
    [InlineData("hash#inside", false)]
    [InlineData("nul\0name", false)]
    [InlineData("tab\tname", false)]
    [InlineData("line\nbreak", false)]
    [InlineData("del\u007Fname", false)]
    [InlineData("c1\u0085name", false)]
    [InlineData(@"lone\uD83Chigh", false)]
    [InlineData(@"lone\uDFB2low", false)]
    [InlineData(@"endhigh\uD83C", false)]
    [InlineData("dice🎲ok", true)]
    [InlineData("🎲🎲", true)]
    [InlineData("Ünïcödé名前", true)]
    public async Task A_name_the_game_cannot_show_is_refused_as_an_invalid_argument_and_changes_nothing(string written, bool accepted)
    {
        // Half surrogates do not survive test-case serialisation, so those rows are written escaped.
        var name = Regex.Unescape(written);
        var kit = await _kit.StartAsync();
        // Reading first generates and stores a name, which gives the refused cases something that
        // must stay unchanged.
        var before = await kit.SignIn.ReadPlayerNameAsync();

        if (accepted)
        {
            Assert.StartsWith(name + "#", await kit.SignIn.ChangePlayerNameAsync(name), StringComparison.Ordinal);
            return;
        }

        var error = await Assert.ThrowsAsync<ServiceRequestException>(() => kit.SignIn.ChangePlayerNameAsync(name));
        Assert.Equal(ServiceErrorCode.InvalidArgument, error.ErrorCode);
        Assert.Equal(before, await kit.SignIn.ReadPlayerNameAsync());
    }

    [SkippableFact]
    public async Task A_huge_name_is_refused_and_every_generated_name_is_accepted()
    {
        var kit = await _kit.StartAsync();

        var error = await Assert.ThrowsAsync<ServiceRequestException>(() => kit.SignIn.ChangePlayerNameAsync(new string('x', 1_000_000)));

        Assert.Equal(ServiceErrorCode.InvalidArgument, error.ErrorCode);
        // Pairs each adjective with each animal, so a word added to either list that makes a name
        // too long or otherwise invalid fails here.
        var generated = from adjective in PlayerNameGenerator.Adjectives from animal in PlayerNameGenerator.Animals select adjective + animal;
        Assert.All(generated, name => Assert.Null(PlayerNameRules.Problem(name)));
    }

    [SkippableFact]
    public async Task Players_with_the_same_name_get_different_suffixes()
    {
        var names = new HashSet<string>();
        var kits = new List<GameServices> { await _kit.StartAsync() };
        for (var i = 0; i < 5; i++)
        {
            kits.Add(await _kit.StartOtherPlayerAsync());
        }

        foreach (var kit in kits)
        {
            // Add returns false for a name already in the set, so two of the six players sharing a
            // suffix would fail the test.
            Assert.True(names.Add(await kit.SignIn.ChangePlayerNameAsync("Twin")));
        }
    }

    [SkippableFact]
    public async Task An_expired_access_token_is_renewed_from_the_session()
    {
        var kit = await _kit.StartAsync();
        var before = kit.SignIn.AccessToken;

        // Two hours on the manual clock outlast the access token without any real waiting; the
        // next call then needs a renewed one.
        _kit.Time.Advance(TimeSpan.FromHours(2));
        await kit.SignIn.ChangePlayerNameAsync("Later");

        Assert.True(kit.SignIn.IsSignedIn);
        Assert.NotEqual(before, kit.SignIn.AccessToken);
    }

    [SkippableFact]
    public async Task A_session_that_cannot_be_renewed_expires_and_signs_the_player_out()
    {
        var kit = await _kit.StartAsync();
        var expired = 0;
        kit.SignIn.Expired += () => expired++;
        // Makes the renewal itself fail. The caller must see AccessTokenExpired instead of this
        // inner code, and the player must end up signed out.
        kit.Faults.Fail(ServiceOperation.RefreshSession, () => new SignInException(ServiceErrorCode.InvalidSessionToken, "gone"));

        _kit.Time.Advance(TimeSpan.FromHours(2));
        var error = await Assert.ThrowsAsync<SignInException>(() => kit.SignIn.ReadPlayerNameAsync());

        Assert.Equal(ServiceErrorCode.AccessTokenExpired, error.ErrorCode);
        Assert.Equal(1, expired);
        Assert.False(kit.SignIn.IsSignedIn);
    }

    [SkippableFact]
    public async Task A_second_anonymous_sign_in_while_signed_in_is_refused()
    {
        var kit = await _kit.StartAsync();

        // StartAsync has already signed a player in, so this is the second sign-in.
        var error = await Assert.ThrowsAsync<SignInException>(() => kit.SignIn.SignInAnonymouslyAsync());

        Assert.Equal(ServiceErrorCode.AlreadySignedIn, error.ErrorCode);
    }

    /// <summary>
    /// The fixed seed yields the same bytes on each run, so a failure can be repeated.
    /// </summary>
    private static byte[] Garbage()
    {
        var bytes = new byte[300];
        new Random(9).NextBytes(bytes);
        return bytes;
    }
}

/// <summary>
/// xUnit does not run the abstract base class itself; each sealed class runs the inherited tests
/// once with its own backend.
/// </summary>
public sealed class EmbeddedSignInTests() : SignInTests(TestBackend.Embedded);
public sealed class RemoteSignInTests() : SignInTests(TestBackend.Remote);
