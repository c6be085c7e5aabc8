/*
 * Checks how AdsSettings turns JSON text into settings or refuses it with an AdsSettingsException.
 * SettingsTests pins the built-in values, the freedoms Parse allows, and the path it puts in Field
 * for a range of faults. SettingsFuzzTests starts from one valid document and spoils it, first
 * with chosen broken escapes and then at random. The tests call LoadDefault or Parse directly and
 * need neither a kit nor a clock.
 */
using Tessera.Tests.Shared;
namespace Tessera.Ads.Tests;

public class SettingsTests
{
    [Fact]
    public void Built_in_settings_hold_the_game_placements_and_a_consent_provider()
    {
        var settings = AdsSettings.LoadDefault();

        Assert.Equal("Tessera consent form", settings.ConsentFormProvider);
        // Comparing sequences checks the count and the order too, so adding, removing or moving a
        // built-in placement means changing this list.
        Assert.Equal(
            [(AdsSettings.BannerGameAd, AdKind.Banner), (AdsSettings.RewardedGameAd, AdKind.Rewarded), (AdsSettings.RewardedShopAd, AdKind.Rewarded)],
            settings.Placements.Select(p => (p.Name, p.Kind)));
        Assert.All(settings.Placements, p => Assert.True(p.LoadDelay > TimeSpan.Zero, "a load takes a moment"));
        // Both ends of the range are allowed. Banners are filtered out because they have no
        // countdown; one read without it holds 0, which would fall outside the range.
        Assert.All(settings.Placements.Where(p => p.Kind == AdKind.Rewarded), p => Assert.InRange(p.CountdownSeconds, 1, 10));
    }

    [Fact]
    public void A_file_of_ones_own_is_read_with_comments_and_without_a_consent_provider()
    {
        // Besides the comment, the text has a comma after the last placement and a zero
        // initialisation delay, and Parse must take all three.
        var settings = AdsSettings.Parse("""
            {
              // no consent form provider configured
              "initialisationDelaySeconds": 0,
              "placements": [
                { "name": "Strip", "kind": "banner", "loadDelaySeconds": 0.25 },
                { "name": "Video", "kind": "rewarded", "loadDelaySeconds": 3, "countdownSeconds": 15, "allowSkip": true },
              ]
            }
            """);

        Assert.Null(settings.ConsentFormProvider);
        Assert.Equal(TimeSpan.Zero, settings.InitialisationDelay);
        // The expected object is a new instance, so this relies on PlacementSettings comparing by
        // value. The banner's JSON gives no countdown and no skip flag, and they come out as 0 and
        // false.
        Assert.Equal(new PlacementSettings("Strip", AdKind.Banner, TimeSpan.FromSeconds(0.25), 0, false), settings.FindPlacement("Strip"));
        Assert.Equal(new PlacementSettings("Video", AdKind.Rewarded, TimeSpan.FromSeconds(3), 15, true), settings.FindPlacement("Video"));
        // Lookup respects case and answers null for an unknown name instead of throwing.
        Assert.Null(settings.FindPlacement("video"));
    }

    /// <summary>
    /// A valid placement put in front of the faulty one, so that the fault sits at index 1 and the
    /// reported path must carry the real index, not a constant 0.
    /// </summary>
    private const string Ok = """{ "name": "A", "kind": "rewarded", "loadDelaySeconds": 1, "countdownSeconds": 5, "allowSkip": false }""";

    /// <summary>
    /// Each row pairs a text with the path expected in the error. Text that breaks off or whose
    /// root is not an object is reported as "(document)"; other faults name the key, with an index
    /// inside the list. Unknown keys are refused under their own name, as "consentProvider" shows,
    /// and kinds respect case, so "Banner" fails. Limits show in the values: a load delay of 61 is
    /// refused, as are countdowns of 0 and 2.5, and a countdown on a banner.
    /// </summary>
    [Theory]
    [InlineData("{ \"placements\": [ ", "(document)")]
    [InlineData("[]", "(document)")]
    [InlineData("""{ "placements": [] }""", "initialisationDelaySeconds")]
    [InlineData("""{ "initialisationDelaySeconds": 1 }""", "placements")]
    [InlineData("""{ "initialisationDelaySeconds": -1, "placements": [] }""", "initialisationDelaySeconds")]
    [InlineData("""{ "initialisationDelaySeconds": "1", "placements": [] }""", "initialisationDelaySeconds")]
    [InlineData("""{ "initialisationDelaySeconds": 1, "placements": [], "consentFormProvider": "" }""", "consentFormProvider")]
    [InlineData("""{ "initialisationDelaySeconds": 1, "placements": [], "consentFormProvider": 3 }""", "consentFormProvider")]
    [InlineData("""{ "initialisationDelaySeconds": 1, "placements": [], "consentProvider": "x" }""", "consentProvider")]
    [InlineData("""{ "initialisationDelaySeconds": 1, "placements": {} }""", "placements")]
    [InlineData("""{ "initialisationDelaySeconds": 1, "placements": [ 3 ] }""", "placements[0]")]
    [InlineData("""{ "initialisationDelaySeconds": 1, "placements": [ { "kind": "banner", "loadDelaySeconds": 1 } ] }""", "placements[0].name")]
    [InlineData("""{ "initialisationDelaySeconds": 1, "placements": [ { "name": " ", "kind": "banner", "loadDelaySeconds": 1 } ] }""", "placements[0].name")]
    [InlineData("""{ "initialisationDelaySeconds": 1, "placements": [ OK, { "name": "B", "kind": "video", "loadDelaySeconds": 1 } ] }""", "placements[1].kind")]
    [InlineData("""{ "initialisationDelaySeconds": 1, "placements": [ OK, { "name": "B", "kind": "Banner", "loadDelaySeconds": 1 } ] }""", "placements[1].kind")]
    [InlineData("""{ "initialisationDelaySeconds": 1, "placements": [ OK, { "name": "B", "kind": "banner" } ] }""", "placements[1].loadDelaySeconds")]
    [InlineData("""{ "initialisationDelaySeconds": 1, "placements": [ OK, { "name": "B", "kind": "banner", "loadDelaySeconds": 61 } ] }""", "placements[1].loadDelaySeconds")]
    [InlineData("""{ "initialisationDelaySeconds": 1, "placements": [ OK, { "name": "B", "kind": "banner", "loadDelaySeconds": 1, "countdownSeconds": 5 } ] }""", "placements[1].countdownSeconds")]
    [InlineData("""{ "initialisationDelaySeconds": 1, "placements": [ OK, { "name": "B", "kind": "rewarded", "loadDelaySeconds": 1, "allowSkip": true } ] }""", "placements[1].countdownSeconds")]
    [InlineData("""{ "initialisationDelaySeconds": 1, "placements": [ OK, { "name": "B", "kind": "rewarded", "loadDelaySeconds": 1, "countdownSeconds": 2.5, "allowSkip": true } ] }""", "placements[1].countdownSeconds")]
    [InlineData("""{ "initialisationDelaySeconds": 1, "placements": [ OK, { "name": "B", "kind": "rewarded", "loadDelaySeconds": 1, "countdownSeconds": 0, "allowSkip": true } ] }""", "placements[1].countdownSeconds")]
    [InlineData("""{ "initialisationDelaySeconds": 1, "placements": [ OK, { "name": "B", "kind": "rewarded", "loadDelaySeconds": 1, "countdownSeconds": 5 } ] }""", "placements[1].allowSkip")]
    [InlineData("""{ "initialisationDelaySeconds": 1, "placements": [ OK, { "name": "B", "kind": "rewarded", "loadDelaySeconds": 1, "countdownSeconds": 5, "allowSkip": "no" } ] }""", "placements[1].allowSkip")]
    [InlineData("""{ "initialisationDelaySeconds": 1, "placements": [ OK, { "name": "B", "kind": "rewarded", "loadDelaySeconds": 1, "countdownSeconds": 5, "allowSkip": true, "skip": 1 } ] }""", "placements[1].skip")]
    [InlineData("""{ "initialisationDelaySeconds": 1, "placements": [ OK, OK ] }""", "placements[1].name")]
    public void A_faulty_file_is_refused_naming_the_field(string json, string field)
    {
        // The token OK in a row becomes the whole valid placement, and rows without it pass
        // unchanged. The row "[ OK, OK ]" thus holds two placements named "A", and the second is
        // blamed, giving "placements[1].name".
        var error = Assert.Throws<AdsSettingsException>(() => AdsSettings.Parse(json.Replace("OK", Ok)));

        Assert.Equal(field, error.Field);
        // The message must quote the path as well, so that someone who sees only the text can find
        // the field.
        Assert.Contains($"'{field}'", error.Message);
    }

    [Fact]
    public void Placement_names_differing_only_in_case_are_two_placements()
    {
        var settings = AdsSettings.Parse("""
            { "initialisationDelaySeconds": 1, "placements": [
              { "name": "Ad", "kind": "banner", "loadDelaySeconds": 1 },
              { "name": "AD", "kind": "banner", "loadDelaySeconds": 2 } ] }
            """);

        // The two delays differ so that the result tells which entry was found: 2 seconds belongs
        // to "AD", while a lookup blind to case could return the 1 second of "Ad".
        Assert.Equal(TimeSpan.FromSeconds(2), settings.FindPlacement("AD")!.LoadDelay);
    }
}

public class SettingsFuzzTests
{
    /// <summary>
    /// Must stay valid, because a test that expects a refusal would otherwise pass for the wrong
    /// reason. It must also keep the exact quoted strings that the rows below search for; if one is
    /// missing, nothing is replaced, Parse succeeds and the test fails.
    /// </summary>
    private const string Valid = """
        {
          "consentFormProvider": "Tessera consent form",
          "initialisationDelaySeconds": 0.5,
          "placements": [
            { "name": "BannerGameAd", "kind": "banner", "loadDelaySeconds": 1.0 },
            { "name": "RewardedGameAd", "kind": "rewarded", "loadDelaySeconds": 1.5, "countdownSeconds": 5, "allowSkip": false }
          ]
        }
        """;

    // Escapes that decode to half of a surrogate pair are valid JSON but no text .NET can hold.
    [Theory]
    [InlineData("\"Tessera consent form\"", "\"Tessera \\uD800 form\"", "consentFormProvider")]
    [InlineData("\"BannerGameAd\"", "\"Banner\\uDC00\"", "placements[0].name")]
    [InlineData("\"banner\"", "\"ban\\uD83Dner\"", "placements[0].kind")]
    [InlineData("\"allowSkip\"", "\"allow\\uD800Skip\"", "placements[1].allow\\uD800Skip")]
    [InlineData("\"consentFormProvider\"", "\"\\uDFFF\"", "\\uDFFF")]
    public void Text_that_is_not_whole_unicode_is_refused_naming_the_field(string find, string replacement, string field)
    {
        var error = Assert.Throws<AdsSettingsException>(() => AdsSettings.Parse(Valid.Replace(find, replacement, StringComparison.Ordinal)));

        Assert.Equal(field, error.Field);
    }

    [Fact]
    public void Damaged_settings_are_read_or_refused_with_the_settings_error_only()
    {
        // Comment openers join the shared pieces because Parse accepts comments, so an unclosed
        // one is a further way to damage the text.
        string[] pieces = [.. JsonDamage.Pieces, "//", "/*"];
        // The fixed seed gives the same run of numbers each time, so a failing round can be
        // repeated.
        var random = new Random(7101);
        var refused = 0;
        for (var round = 0; round < 30_000; round++)
        {
            var text = JsonDamage.Damage(Valid, random, pieces);

            try
            {
                // The result is ignored, since damage may leave a text that is still valid. Only
                // AdsSettingsException is caught; another type, such as a JsonException, escapes
                // the loop and fails the test.
                AdsSettings.Parse(text);
            }
            catch (AdsSettingsException)
            {
                refused++;
            }
        }

        // Proves that the damage had an effect: if all 30,000 texts were accepted, the loop would
        // have tested no refusal.
        Assert.True(refused > 0);
    }
}
