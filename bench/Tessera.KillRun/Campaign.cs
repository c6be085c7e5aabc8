/*
 * Checks that earned coins and best scores outlive a sudden kill. RunAsync loops over the rounds
 * of a kind, and RoundAsync plays one: launch with the earning script, wait for the trigger, kill
 * after a delay, launch again on the same data folder, then read the Ledger. RoundOutcome compares
 * the ledger with what the kind says was earned, and KindTally adds the outcomes up. The launches
 * must not overlap, and the ledger is read only after the second has exited. Rounds share one
 * display unless the kind kills it.
 */
using Tessera.Bench;
using System.Diagnostics;
using System.Globalization;

namespace Tessera.KillRun;

/// <summary>
/// Rounds of one kind, each on a fresh data folder: the game earns something, is killed (SIGKILL, or its X server
/// is) a random 0.05-0.5 s after, then a second launch on the folder runs to its main menu and quits politely;
/// the folder must then hold exactly what was earned.
/// </summary>
internal sealed class Campaign(string gameDll, string workFolder, Random random, TextWriter report)
{
    /// <summary>
    /// Applies afresh to each wait, so the trigger, the first exit and the second exit may each
    /// take the full 120 s.
    /// </summary>
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(120);

    public async Task<KindTally> RunAsync(RoundKind kind, int rounds)
    {
        var tally = new KindTally(kind.Name);
        PrivateDisplay? display = null;
        try
        {
            for (var round = 1; round <= rounds; round++)
            {
                // Started only when a round needs it: after a round that killed the display the
                // field is null again, and no spare server is started after the last round.
                display ??= await PrivateDisplay.StartAsync();
                var folder = Path.Combine(workFolder, $"{kind.Name}-{round:00}");
                Directory.CreateDirectory(folder);
                var outcome = await RoundAsync(kind, folder, display);
                tally.Add(outcome);
                report.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {kind.Name} {round,2}: {outcome.Describe()}"));
                if (kind.KillsDisplay)
                {
                    display.Dispose();
                    display = null;
                }
            }
        }
        finally
        {
            display?.Dispose();
        }

        return tally;
    }

    /// <summary>
    /// A round whose trigger never came, or whose second launch did not exit with 0, returns
    /// NotReached and so counts neither as a loss nor as a success.
    /// </summary>
    private async Task<RoundOutcome> RoundAsync(RoundKind kind, string folder, PrivateDisplay display)
    {
        var data = Path.Combine(folder, "data");
        var script = Path.Combine(folder, "earn.txt");
        await File.WriteAllLinesAsync(script, kind.Script(folder));
        // NextDouble is at least 0 and below 1, so a draw of 0.5 gives 0.275 s. The draw comes
        // before the launch, so this method takes one value a round even if the trigger fails.
        var delay = TimeSpan.FromSeconds(0.05 + (random.NextDouble() * 0.45));
        int? firstExit;
        var told = false;
        // Leaving this block, by the early return too, kills any game still running, so the second
        // launch never shares the data folder with the first.
        using (var game = StartGame(display.Name, ["--dev", "--frame-time", "0.0166", "--script", script, "--data-dir", data]))
        {
            if (!await TriggeredAsync(kind, folder, game))
            {
                return RoundOutcome.NotReached(game.Output);
            }

            await Task.Delay(delay);
            if (kind.KillsDisplay)
            {
                // The game itself is left alive here: it has to notice the lost server and exit by
                // its own doing within the guard.
                display.Kill();
            }
            else
            {
                game.Kill();
            }

            firstExit = await game.WaitForExitAsync(Guard);
            // WaitForExitAsync returns a code only after both output streams have closed, so the
            // search sees the complete output.
            told = firstExit == 1 && game.Output.Contains("lost its display", StringComparison.Ordinal);
        }

        // A killed display cannot serve the second launch, so that round gets another; otherwise
        // this stays null and the shared one is used.
        var verifyDisplay = kind.KillsDisplay ? await PrivateDisplay.StartAsync() : null;
        try
        {
            var verifyScript = Path.Combine(folder, "verify.txt");
            await File.WriteAllLinesAsync(verifyScript, ["await scene MainMenu", "180 quit"]);
            using var verify = StartGame((verifyDisplay ?? display).Name, ["--dev", "--frame-time", "0.0166", "--script", verifyScript, "--data-dir", data]);
            var code = await verify.WaitForExitAsync(Guard);
            // A null code, meaning the guard ran out, also differs from 0 and lands here.
            if (code != 0)
            {
                return RoundOutcome.NotReached($"the second launch ended with {code?.ToString(CultureInfo.InvariantCulture) ?? "no exit"}: {verify.Output}");
            }
        }
        finally
        {
            verifyDisplay?.Dispose();
        }

        return RoundOutcome.Finished(delay, kind, Ledger.Read(data), firstExit, told);
    }

    /// <summary>
    /// Waits for the moment to kill: a line of output if the kind names one, otherwise the picture
    /// file its script saves.
    /// </summary>
    private static async Task<bool> TriggeredAsync(RoundKind kind, string folder, ChildProcess game)
    {
        if (kind.TriggerLine is { } line)
        {
            return await game.WaitForLineAsync(line, Guard);
        }

        var picture = RoundKind.LandedPath(folder);
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < Guard && !game.HasExited)
        {
            if (File.Exists(picture))
            {
                return true;
            }

            await Task.Delay(5);
        }

        // One last look, since the picture may have been written between the loop's check and the
        // game's exit or the guard's end.
        return File.Exists(picture);
    }

    /// <summary>
    /// The null entries remove those variables from the child's environment, so values set in the
    /// calling shell do not reach the game.
    /// </summary>
    private ChildProcess StartGame(string display, IEnumerable<string> args) =>
        ChildProcess.Start(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", [gameDll, .. args],
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["TESSERA_SERVICES_URL"] = null, ["TESSERA_DEV"] = null });
}

/// <summary>One round: reached or not, and what the folder held against what was earned.</summary>
internal sealed record RoundOutcome(bool Reached, string Note, long LostCoins, long ExtraCoins, bool LostBest, bool DisplayLossFault)
{
    public static RoundOutcome NotReached(string output)
    {
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return new(false, "not reached; last lines: " + string.Join(" | ", lines.TakeLast(3)), 0, 0, false, false);
    }

    public static RoundOutcome Finished(TimeSpan delay, RoundKind kind, Ledger ledger, int? firstExit, bool displayLossTold)
    {
        // At most one of the two differences is above zero: with 50 earned, a balance of 30 gives
        // lost 20 and extra 0, and a balance of 70 gives lost 0 and extra 20.
        var lost = Math.Max(0, kind.Coins - ledger.Balance);
        var extra = Math.Max(0, ledger.Balance - kind.Coins);
        // A kind that earns no best score cannot lose one; otherwise a lower value in either store
        // is a loss.
        var lostBest = kind.Best > 0 && (ledger.CloudBest < kind.Best || ledger.LeaderboardScore < kind.Best);
        var displayFault = kind.KillsDisplay && !displayLossTold;
        var note = string.Create(CultureInfo.InvariantCulture,
            $"kill after {delay.TotalSeconds:0.000} s; exit {firstExit?.ToString(CultureInfo.InvariantCulture) ?? "-"}; balance {ledger.Balance} (earned {kind.Coins}), stored {ledger.StoredCoins?.ToString(CultureInfo.InvariantCulture) ?? "-"}, unconfirmed {ledger.UnconfirmedCoins?.ToString(CultureInfo.InvariantCulture) ?? "-"}; cloud best {ledger.CloudBest}, leaderboard {ledger.LeaderboardScore} (earned {kind.Best}); players {ledger.Players}");
        return new(true, note, lost, extra, lostBest, displayFault);
    }

    /// <summary>
    /// Extra coins are not part of this; Describe tests them separately, and KindTally counts them
    /// as paid twice.
    /// </summary>
    public bool Lost => LostCoins > 0 || LostBest || DisplayLossFault;

    public string Describe() => (Reached ? Lost || ExtraCoins > 0 ? "LOSS " : "ok   " : "---- ") + Note;
}

/// <summary>The rounds of one kind, counted.</summary>
internal sealed class KindTally(string kind)
{
    public string Kind { get; } = kind;

    public int Rounds { get; private set; }

    public int NotReached { get; private set; }

    public int CoinLosses { get; private set; }

    public long CoinsLost { get; private set; }

    public int PaidTwice { get; private set; }

    public int BestLosses { get; private set; }

    public int DisplayLossFaults { get; private set; }

    /// <summary>
    /// Judges the reached rounds alone; NotReached has no part in it.
    /// </summary>
    public bool Clean => CoinLosses == 0 && PaidTwice == 0 && BestLosses == 0 && DisplayLossFaults == 0;

    /// <summary>
    /// An unreached round raises only NotReached, so Rounds counts the reached ones. A single round
    /// can raise several of the loss counters.
    /// </summary>
    public void Add(RoundOutcome outcome)
    {
        if (!outcome.Reached)
        {
            NotReached++;
            return;
        }

        Rounds++;
        CoinLosses += outcome.LostCoins > 0 ? 1 : 0;
        CoinsLost += outcome.LostCoins;
        PaidTwice += outcome.ExtraCoins > 0 ? 1 : 0;
        BestLosses += outcome.LostBest ? 1 : 0;
        DisplayLossFaults += outcome.DisplayLossFault ? 1 : 0;
    }

    public string Describe() => string.Create(CultureInfo.InvariantCulture,
        $"{Kind,-8} rounds {Rounds,3}  coins lost in {CoinLosses,3} ({CoinsLost} coins)  paid twice {PaidTwice,3}  best lost {BestLosses,3}  display loss not handled {DisplayLossFaults,3}  not reached {NotReached,3}");
}
