/*
 * Drives the sea chooser through a headless host and reads back what it shows: texts, button
 * states and the preview board. Chooser builds a save with a given number of cleared seas, opens
 * the screen and runs a frame; a test then clicks, types or presses keys, and the sea numbers are
 * parsed out of the displayed text. The rule behind these tests is that the sea shown stays
 * between 1 and the frontier, which is the cleared count plus one, held within 1 and
 * Expedition.MaximumLevel. Later tests reach seas through open targets, start battles from the
 * mode buttons, and come to the chooser from the home and result screens.
 */
using Solvarin.Core;
using Solvarin.Game;
using Solvarin.Game.Tests.Headless;

namespace Solvarin.Game.Tests.EndlessSea;

public class ChooserTests
{
    /// <summary>
    /// Button captions double as lookup keys: the host finds and clicks a button by its text, so a
    /// caption changed in the game has to change here too.
    /// </summary>
    private const string Previous = "前の海";
    private const string Next = "次の海";

    /// <summary>
    /// The cleared count goes into the save unclamped, so that
    /// ARecordOutsideTheExpeditionStillGivesAValidSea can feed in broken records; wins and attempts
    /// are floored at zero.
    /// </summary>
    private static HeadlessHost Chooser(int cleared, int wins = 0, int attempts = 0)
    {
        var host = new HeadlessHost(save: new PlayerSave
        {
            ExpeditionCleared = cleared,
            ExpeditionWins = Math.Max(wins, 0),
            ExpeditionAttempts = Math.Max(attempts, 0),
        });
        host.Game.OpenExpedition();
        host.Frame();
        return host;
    }

    /// <summary>
    /// Caption of the button that jumps to the frontier. The invariant culture fixes the separator
    /// as a comma, so 1234 gives "最新 第 1,234 海" whatever the machine's locale.
    /// </summary>
    private static string Latest(int frontier) => "最新 第 " + frontier.ToString("N0", System.Globalization.CultureInfo.InvariantCulture) + " 海";

    /// <summary>
    /// Fails unless exactly one board is on screen, so a preview left behind after a sea change
    /// would show up here.
    /// </summary>
    private static FlowArt Preview(HeadlessHost host) => Assert.Single(host.Boards());

    // The sea the chooser's title shows ("第 1,234 海  ·  name") and the frontier its header shows ("到達  第 42 海").
    private static int ShownSea(HeadlessHost host) => SeaNumber(host, @"^第 ([0-9,]+) 海  ·  ");

    private static int ShownFrontier(HeadlessHost host) => SeaNumber(host, @"^到達  第 ([0-9,]+) 海$");

    /// <summary>
    /// Single throws when no text, or more than one, matches. While digits are being typed the
    /// title reads "第 7 海へ", which the title pattern does not match, so ShownSea works only when no
    /// entry is pending.
    /// </summary>
    private static int SeaNumber(HeadlessHost host, string pattern)
    {
        var shown = host.Texts().Select(t => System.Text.RegularExpressions.Regex.Match(t, pattern)).Single(m => m.Success);
        // int.Parse with its default style rejects group separators, so "1,000,000" is reduced to
        // "1000000" first.
        return int.Parse(shown.Groups[1].Value.Replace(",", "", StringComparison.Ordinal), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// With nothing cleared the frontier is sea 1, which is also the lowest sea, so both direction
    /// buttons are disabled at once.
    /// </summary>
    [Fact]
    public void WithNothingClearedOnlySeaOneIsOffered()
    {
        var host = Chooser(cleared: 0);
        Assert.Equal("expedition", host.Game.CurrentScreen);
        Assert.Equal(1, ShownSea(host));
        Assert.True(host.Shows("到達  第 1 海"));
        Assert.True(host.Shows("クリア  0 海"));
        Assert.True(host.Shows("海への挑戦  0 勝 / 0 戦"));
        Assert.True(host.Shows("第 1 海  ·  環礁の包囲路"));
        Assert.True(host.Shows("共闘でもAI単独でも、勝てば次の海が開きます。"));
        Assert.False(host.FindButton(Previous)!.Interactable);
        Assert.False(host.FindButton(Next)!.Interactable);
        var latest = host.FindButton(Latest(1))!;
        // Cream with an Ink label marks the jump button while the frontier is the sea shown; the
        // next test sees it turn to Panel after a step down.
        Assert.Equal(Palette.Cream, latest.Color);
        Assert.Equal(Palette.Ink, latest.Label!.Color);

        // The clicks are sent despite the disabled state, to show that the sea does not move in
        // either direction.
        host.Click(Next);
        host.Click(Previous);
        Assert.Equal(1, ShownSea(host));
    }

    /// <summary>
    /// 41 seas cleared puts the frontier at 42, and the chooser opens there rather than on sea 1.
    /// </summary>
    [Fact]
    public void AfterSeaFortyOneTheChooserOpensOnFortyTwoAndWalksDownToOne()
    {
        var host = Chooser(cleared: 41, wins: 45, attempts: 60);
        Assert.Equal(42, ShownSea(host));
        Assert.True(host.Shows("海への挑戦  45 勝 / 60 戦"));
        Assert.False(host.FindButton(Next)!.Interactable);

        host.Click(Previous);
        Assert.Equal(41, ShownSea(host));
        var latest = host.FindButton(Latest(42))!;
        Assert.Equal(Palette.Panel, latest.Color); // the frontier is no longer the sea shown
        Assert.True(host.FindButton(Next)!.Interactable);

        // From 41 it takes 40 clicks to reach sea 1; the other five show that the walk stops there
        // instead of wrapping or going to zero.
        for (var i = 0; i < 45; i++) host.Click(Previous);
        Assert.Equal(1, ShownSea(host));
        Assert.False(host.FindButton(Previous)!.Interactable);
        Assert.True(host.Shows("第 1 海  ·  環礁の包囲路"));

        host.Click(Latest(42));
        Assert.Equal(42, ShownSea(host));
    }

    /// <summary>
    /// Cleared plus one would be 1,000,001 here, so the frontier has to be held at the last sea,
    /// and Next is disabled although nothing is left uncleared.
    /// </summary>
    [Fact]
    public void WithEverySeaClearedTheFrontierStaysAtTheLastSea()
    {
        var host = Chooser(cleared: Expedition.MaximumLevel, wins: Expedition.MaximumLevel, attempts: Expedition.MaximumLevel);
        Assert.Equal(Expedition.MaximumLevel, ShownSea(host));
        Assert.True(host.Shows("到達  第 1,000,000 海"));
        Assert.True(host.Shows("クリア  1,000,000 海"));
        Assert.True(host.Shows("第 1,000,000 海  ·  枝分かれの珊瑚"));
        Assert.True(host.Shows("全100万海を踏破。選んだ海へ、もう一度。"));
        Assert.False(host.FindButton(Next)!.Interactable);
        Assert.True(host.FindButton(Previous)!.Interactable);
        Assert.Equal(Expedition.MaximumLevel, Preview(host).World!.ExpeditionLevel);
    }

    /// <summary>
    /// The frontier is pulled into range from both sides: -7 gives 1 and int.MaxValue gives the
    /// last sea. Adding one to int.MaxValue before limiting it would overflow, and an unchecked
    /// wrap would land on sea 1, so that row guards the order of the two steps.
    /// </summary>
    [Theory]
    [InlineData(-7, 1)]
    [InlineData(int.MaxValue, Expedition.MaximumLevel)]
    [InlineData(int.MinValue, 1)]
    public void ARecordOutsideTheExpeditionStillGivesAValidSea(int cleared, int frontier)
    {
        var host = Chooser(cleared);
        Assert.Equal(frontier, ShownFrontier(host));
        Assert.Equal(frontier, ShownSea(host));
        host.Click(Next);
        Assert.Equal(frontier, ShownSea(host));
    }

    /// <summary>
    /// Ten cleared seas put the frontier at 11, so both 5 and 6 can be selected.
    /// </summary>
    [Fact]
    public void SeaFiveAndSeaSixShowTheirTerrainRivalAndLayout()
    {
        var host = Chooser(cleared: 10);
        host.Game.SelectSea(5);
        Assert.True(host.Shows("第 5 海  ·  枝分かれの珊瑚"));
        Assert.True(host.Shows("25島 · 3分 · 金の輪は兵が育ちやすい資源島"));
        Assert.True(host.Shows("守備の厚い中心を押さえる？\n外の枝へ広がって資源を取る？"));
        // The expected name comes from the same rival lookup in Learner, so renaming a rival does
        // not break this test.
        Assert.True(host.Shows("相手  " + Learner.ExpeditionRival(5).Name));

        host.Click(Next);
        Assert.True(host.Shows("第 6 海  ·  環礁の包囲路"));
        Assert.True(host.Shows("内側：近道だが、守備が厚い。\n外周：資源を取り、側面へ回る。"));
        Assert.True(host.Shows("26島 · 3分 · 金の輪は兵が育ちやすい資源島"));
        var six = Preview(host).World!;
        Assert.Equal(6, six.ExpeditionLevel);
        // Seas 1 and 6 carry the same terrain name, so the island positions are compared to show
        // that a shared terrain still yields a different layout.
        var one = Archipelago.Create(1);
        Assert.NotEqual(one.Islands.Select(i => (i.X, i.Y)), six.Islands.Select(i => (i.X, i.Y)));
    }

    /// <summary>
    /// The preview draws a real world but must stay a picture: no time passes in it and a press on
    /// one of its islands does nothing.
    /// </summary>
    [Fact]
    public void ThePreviewIsTheArchipelagoOverviewAndTakesNoTouches()
    {
        var host = Chooser(cleared: 3);
        var preview = Preview(host);
        Assert.True(preview.Compact);
        Assert.False(preview.TakesPointer);
        Assert.True(preview.World!.Islands.Count > 13);
        Assert.Equal(0f, preview.World.Time); // never stepped
        // Terrain comes first in the mesh, so vertex 0 has the basin colour.
        Assert.Equal(FlowTerrainArt.BasinColor, preview.BuildMesh().Vertices[0].Color);

        // The handler is attached by the test and the click is aimed at an island's own screen
        // position, so pressed would become true if the board took pointer input.
        var pressed = false;
        preview.Down = _ => pressed = true;
        host.ClickAt(preview.LocalToScreen(preview.Position(preview.World.Islands[0])));
        Assert.False(pressed);
        Assert.Equal("expedition", host.Game.CurrentScreen);
        Assert.Equal(4, ShownSea(host));
    }

    [Fact]
    public void HomeButtonLeavesForTheHomeScreen()
    {
        var host = Chooser(cleared: 2);
        host.Click("ホーム");
        Assert.Equal("home", host.Game.CurrentScreen);
    }

    /// <summary>
    /// Nine cleared gives a frontier of 10, where the chooser opens. Right has no effect there, two
    /// Lefts give 8, Home goes to 1 and End returns to 10.
    /// </summary>
    [Fact]
    public void ArrowAndJumpKeysStayWithinOneAndTheFrontier()
    {
        var host = Chooser(cleared: 9);
        host.Key(EditKey.Right);
        Assert.Equal(10, ShownSea(host));
        host.Key(EditKey.Left);
        host.Key(EditKey.Left);
        Assert.Equal(8, ShownSea(host));
        host.Key(EditKey.Home);
        Assert.Equal(1, ShownSea(host));
        host.Key(EditKey.Left);
        Assert.Equal(1, ShownSea(host));
        host.Key(EditKey.End);
        Assert.Equal(10, ShownSea(host));
        host.Key(EditKey.Right);
        Assert.Equal(10, ShownSea(host));
        Assert.True(host.Shows("第 10 海  ·  枝分かれの珊瑚"));
    }

    /// <summary>
    /// Two limits apply at different moments. Typing drops leading zeros and non-digits, turns
    /// full-width digits into ASCII and keeps at most seven digits, enough for 1,000,000; the
    /// frontier applies on Enter, so "50" is echoed as 50 but leads to 42.
    /// </summary>
    [Theory]
    [InlineData("7", "7", 7)]
    [InlineData("007", "7", 7)]
    [InlineData("０３", "3", 3)] // full-width digits from an IME
    [InlineData("12a", "12", 12)]
    [InlineData("50", "50", 42)]
    [InlineData("99999999", "9999999", 42)]
    public void ATypedSeaNumberGoesThereOnEnterWithinTheLimits(string typed, string echoed, int expected)
    {
        var host = Chooser(cleared: 41);
        host.Type(typed);
        // Read from the screen's field because the title shows the pending entry at this point,
        // not the selected sea.
        Assert.Equal(42, ((ExpeditionScreen)host.Game.Screen!).expeditionSelected); // nothing moves before Enter
        Assert.True(host.Shows("第 " + echoed + " 海へ  ·  Enterで移動"));
        host.Key(EditKey.Enter);
        Assert.Equal(expected, ShownSea(host));
        Assert.DoesNotContain(host.Texts(), t => t.Contains("Enterで移動", StringComparison.Ordinal)); // the entry is gone
    }

    [Fact]
    public void TypingShowsTheEntryAndBackspaceOrEnterOnNothingChangesNothing()
    {
        var host = Chooser(cleared: 41);
        host.Key(EditKey.Enter);
        Assert.Equal(42, ShownSea(host));
        // A lone zero counts as a leading zero and is dropped, so no entry begins.
        host.Type("0");
        Assert.DoesNotContain(host.Texts(), t => t.Contains("Enterで移動", StringComparison.Ordinal)); // the entry is gone
        // The element itself is kept, so the later checks show that this same title changes its
        // text and colour and then gets both back.
        var title = host.Game.Canvas.Root.Descendants().OfType<UiText>().Single(t => t.Value.StartsWith("第 42 海  ·  ", StringComparison.Ordinal));
        var seaTitle = title.Value;
        host.Type("135");
        Assert.True(host.Shows("第 135 海へ  ·  Enterで移動（最大 第 42 海）"));
        Assert.Equal("第 135 海へ  ·  Enterで移動", title.Value); // echoed where the eye is, in Mint
        Assert.Equal(Palette.Mint, title.Color);
        // Two Backspaces turn 135 into 1; the third empties the entry, which restores the hint and
        // title without Enter.
        host.Key(EditKey.Backspace);
        host.Key(EditKey.Backspace);
        Assert.True(host.Shows("第 1 海へ  ·  Enterで移動（最大 第 42 海）"));
        Assert.Equal("第 1 海へ  ·  Enterで移動", title.Value);
        host.Key(EditKey.Backspace);
        Assert.True(host.Shows("共闘でもAI単独でも、勝てば次の海が開きます。"));
        Assert.Equal((seaTitle, Palette.Cream), (title.Value, title.Color));
        host.Key(EditKey.Enter);
        Assert.Equal(42, ShownSea(host));
    }

    [Fact]
    public void KeysDoNothingOnOtherScreens()
    {
        var host = Chooser(cleared: 41);
        host.Click("ホーム");
        host.Type("5");
        host.Key(EditKey.Enter);
        host.Key(EditKey.Left);
        Assert.Equal("home", host.Game.CurrentScreen);
    }

    /// <summary>
    /// IsOpenTarget is true for all of these rows while Open takes just the first: a recognised
    /// kind of target can still carry a missing, malformed or out-of-range value. A refused target
    /// leaves the player on the home screen.
    /// </summary>
    [Theory]
    [InlineData("expedition", true)]
    [InlineData("expedition:3", false)]
    [InlineData("sea:0", false)]
    [InlineData("sea:1000001", false)]
    [InlineData("sea:-4", false)]
    [InlineData("sea:x", false)]
    [InlineData("sea", false)]
    [InlineData("coop:", false)]
    public void OpenTargetsAcceptOnlyValidSeas(string what, bool accepted)
    {
        var host = new HeadlessHost();
        Assert.True(FlowGame.IsOpenTarget(what));
        Assert.Equal(accepted, host.Game.Open(what));
        Assert.Equal(accepted ? "expedition" : "home", host.Game.CurrentScreen);
    }

    [Fact]
    public void OpenUsagesListTheExpeditionTargets()
    {
        Assert.Contains("expedition", FlowGame.OpenUsages);
        Assert.Contains("sea:LEVEL", FlowGame.OpenUsages);
        Assert.Contains("coop:LEVEL", FlowGame.OpenUsages);
    }

    /// <summary>
    /// Sea 30 is chosen below the frontier of 42, so a mode button that started the frontier
    /// instead would fail. The opening of the status line tells the three modes apart.
    /// </summary>
    [Theory]
    [InlineData("相棒と共闘する  →", false, true)]
    [InlineData("止めて教える", true, false)]
    [InlineData("AIだけで挑む", false, false)]
    public void ModeButtonsStartTheChosenSea(string label, bool teaching, bool teaming)
    {
        var host = Chooser(cleared: 41);
        host.Game.SelectSea(30);
        Assert.True(host.Click(label));
        Assert.Equal("battle", host.Game.CurrentScreen);
        Assert.Equal(30, host.Game.World!.ExpeditionLevel);
        Assert.NotNull(host.TextStartingWith(StatusLine(teaching, teaming)));
    }

    /// <summary>
    /// Ten cleared gives a frontier of 11. A level that exists but lies beyond it is lowered to 11,
    /// unlike sea:1000001 above, which is outside the expedition and refused.
    /// </summary>
    [Theory]
    [InlineData("sea:5", 5, false)]
    [InlineData("coop:5", 5, true)]
    [InlineData("sea:50", 11, false)] // kept within the frontier, like the chooser
    [InlineData("coop:1000000", 11, true)]
    public void SeaAndCoopTargetsStartABattle(string what, int level, bool teaming)
    {
        var host = new HeadlessHost(save: new PlayerSave { ExpeditionCleared = 10, ExpeditionWins = 10, ExpeditionAttempts = 10 });
        Assert.True(host.Game.Open(what));
        Assert.Equal("battle", host.Game.CurrentScreen);
        Assert.Equal(level, host.Game.World!.ExpeditionLevel);
        Assert.NotNull(host.TextStartingWith(StatusLine(teaching: false, teaming)));
    }

    // How the battle's status line begins for each kind of battle.
    private static string StatusLine(bool teaching, bool teaming) =>
        teaming ? "共闘  /  " : teaching ? "教えて育てる  /  時間は停止中" : "AIの腕試し  /  相棒が指揮中";

    [Fact]
    public void HomeAndTheSeaResultLeadToTheChooser()
    {
        var host = new HeadlessHost(save: new PlayerSave { ExpeditionCleared = 6, ExpeditionWins = 6, ExpeditionAttempts = 6 });
        Assert.True(host.Click("果てなき海  →"));
        Assert.Equal("expedition", host.Game.CurrentScreen);
        Assert.Equal(7, ShownSea(host));

        Assert.True(host.Game.Open("sea-result:3"));
        Assert.NotEqual("battle", host.Game.CurrentScreen);
        Assert.True(host.Click("海を選ぶ"));
        Assert.Equal("expedition", host.Game.CurrentScreen);
        // Coming from the result of sea 3, the chooser shows the frontier and not sea 3. It is
        // compared with the header, so the check holds whatever the record says by then.
        Assert.Equal(ShownFrontier(host), ShownSea(host));
    }
}
