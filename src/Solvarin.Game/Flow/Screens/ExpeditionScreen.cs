using System.Globalization;
using Solvarin.Core;

namespace Solvarin.Game;

/// <summary>The endless-sea chooser: any sea from 1 up to the frontier, its preview and rival, and three ways to start it.</summary>
internal sealed class ExpeditionScreen(FlowGame game, int selected) : Screen(game)
{
    private static readonly string[] TerrainQuestions =
    [
        "内側：近道だが、守備が厚い。\n外周：資源を取り、側面へ回る。",
        "海峡へ兵を集めて押し切る？\n別の渡り口から回り込む？",
        "群島ごとの資源を広く取る？\n中央に兵を集めて突破する？",
        "曲がる航路を少しずつ進む？\n中央を抜けて、背後へ回る？",
        "守備の厚い中心を押さえる？\n外の枝へ広がって資源を取る？",
    ];

    // Enough digits for the last sea.
    private const int SeaEntryDigits = 7;

    /// <summary>The sea shown, kept within 1..frontier.</summary>
    internal int expeditionSelected = selected;

    // Digits typed on the desktop, waiting for Enter.
    private string expeditionEntry = "";
    private UiText? expeditionFooter;

    // The sea title, which echoes the typed number in Mint while there is one.
    private UiText? expeditionTitle;
    private string expeditionTitleText = "";

    /// <summary>The preview board of the chooser; none on other screens.</summary>
    internal FlowArt? expeditionPreview;

    public override string Id => "expedition";

    public override void Enter() => BuildExpedition();

    public override void Frame(FrameInput input) => ExpeditionFrame(input);

    /// <summary>Builds the chooser for the selected sea.</summary>
    public void BuildExpedition()
    {
        var p = NewPage(Id);
        expeditionEntry = "";

        var frontier = Game.ExpeditionFrontier;
        expeditionSelected = Math.Clamp(expeditionSelected, 1, frontier);
        var level = expeditionSelected;
        var preview = Expedition.CreateCoopMatch(level);
        var rival = Learner.ExpeditionRival(level);

        FlowUI.Text(p, "きみが攻める。相棒が支える。", 24f, 25f, 310f, 23f, 12f, Palette.Mint, bold: true);
        FlowUI.Text(p, "果てなき海", 24f, 60f, 356f, 46f, 34f, Palette.Cream, bold: true);
        FlowUI.Button(p, "ホーム", 382f, 24f, 74f, 44f, Palette.Panel, Palette.Muted, Game.Home, 14f);

        FlowUI.Panel(p, 24f, 118f, 432f, 68f, Palette.Panel);
        FlowUI.Text(p, "到達  第 " + Thousands(frontier) + " 海", 40f, 128f, 204f, 24f, 14f, Palette.Mint, bold: true);
        FlowUI.Text(p, "クリア  " + Thousands(Save.ExpeditionCleared) + " 海", 246f, 128f, 192f, 24f, 14f, Palette.Cream, bold: true, align: 5);
        FlowUI.Text(p, "海への挑戦  " + Thousands(Save.ExpeditionWins) + " 勝 / " + Thousands(Save.ExpeditionAttempts) + " 戦",
            40f, 156f, 396f, 22f, 13f, Palette.Muted);

        var previous = FlowUI.Button(p, "前の海", 24f, 201f, 104f, 44f, Palette.Panel, Palette.Muted, () => SelectSea(expeditionSelected - 1), 14f);
        previous.Interactable = level > 1;
        var latest = level == frontier;
        FlowUI.Button(p, "最新 第 " + Thousands(frontier) + " 海", 136f, 201f, 208f, 44f,
            latest ? Palette.Cream : Palette.Panel, latest ? Palette.Ink : Palette.Muted, () => SelectSea(Game.ExpeditionFrontier), 15f);
        var next = FlowUI.Button(p, "次の海", 352f, 201f, 104f, 44f, Palette.Panel, Palette.Muted, () => SelectSea(expeditionSelected + 1), 14f);
        next.Interactable = level < frontier;

        expeditionTitleText = "第 " + Thousands(level) + " 海  ·  " + Expedition.Name(level);
        var title = expeditionTitle = FlowUI.Text(p, expeditionTitleText, 24f, 258f, 432f, 31f, 21f, Palette.Cream, bold: true, align: 4);
        title.BestFit = true;
        title.MinSize = 14f;
        title.Wrap = false;

        FlowUI.Panel(p, 16f, 297f, 448f, 296f, Palette.Water);
        expeditionPreview = FlowUI.Art(p, 24f, 299f, 432f, 292f);
        expeditionPreview.World = preview;
        expeditionPreview.Compact = true;
        expeditionPreview.TakesPointer = false;

        FlowUI.Panel(p, 24f, 609f, 432f, 130f, Palette.Panel);
        var name = FlowUI.Text(p, "相手  " + rival.Name, 40f, 619f, 398f, 25f, 18f, Palette.Coral, bold: true);
        name.BestFit = true;
        name.MinSize = 14f;
        name.Wrap = false;
        var question = FlowUI.Text(p, TerrainQuestions[Expedition.CoopTerrainIndex(level)], 40f, 649f, 398f, 54f, 15f, Palette.Cream);
        question.LineSpacing = 0.9f;
        FlowUI.Text(p, Expedition.CoopIslandCount(level).ToString(CultureInfo.InvariantCulture) + "島 · 3分 · 金の輪は兵が育ちやすい資源島",
            40f, 707f, 398f, 20f, 12f, Palette.Gold);

        FlowUI.Button(p, "相棒と共闘する  →", 24f, 751f, 432f, 56f, Palette.Mint, Palette.Ink, () => Game.StartExpedition(level, false, true), 20f);
        FlowUI.Button(p, "止めて教える", 24f, 819f, 210f, 50f, Palette.Cream, Palette.Ink, () => Game.StartExpedition(level, true, false), 17f);
        FlowUI.Button(p, "AIだけで挑む", 246f, 819f, 210f, 50f, Palette.Panel, Palette.Cream, () => Game.StartExpedition(level, false, false), 17f);

        expeditionFooter = FlowUI.Text(p, ExpeditionFooterText, 24f, 879f, 432f, 19f, 11f, Palette.Muted, align: 4);
    }

    private string ExpeditionFooterText => Save.ExpeditionCleared >= Expedition.MaximumLevel
        ? "全100万海を踏破。選んだ海へ、もう一度。"
        : "共闘でもAI単独でも、勝てば次の海が開きます。";

    /// <summary>Shows another sea, kept within 1..frontier, and rebuilds the page.</summary>
    internal void SelectSea(int level)
    {
        expeditionSelected = Math.Clamp(level, 1, Game.ExpeditionFrontier);
        BuildExpedition();
    }

    /// <summary>
    /// Desktop conveniences: Left and Right step through the seas, Home and End jump to the first sea and the
    /// frontier, and typed digits followed by Enter go to that sea (clamped like the buttons).
    /// </summary>
    private void ExpeditionFrame(FrameInput input)
    {
        if (!IsCurrent || Game.Dialog != null || Game.Canvas.Focused is not null) return;
        var typed = false;
        foreach (var c in input.Typed)
        {
            var digit = c is >= '0' and <= '9' ? c - '0' : c is >= 0xFF10 and <= 0xFF19 ? c - 0xFF10 : -1; // full-width digits from an IME
            if (digit < 0 || expeditionEntry.Length >= SeaEntryDigits) continue;
            if (expeditionEntry.Length == 0 && digit == 0) continue;
            expeditionEntry += (char)('0' + digit);
            typed = true;
        }
        foreach (var key in input.Keys)
        {
            if (!IsCurrent) return;
            switch (key)
            {
                case EditKey.Backspace when expeditionEntry.Length > 0:
                    expeditionEntry = expeditionEntry[..^1];
                    typed = true;
                    break;
                case EditKey.Enter when expeditionEntry.Length > 0:
                    SelectSea(int.Parse(expeditionEntry, CultureInfo.InvariantCulture));
                    return;
                case EditKey.Left:
                    if (expeditionSelected > 1) SelectSea(expeditionSelected - 1);
                    return;
                case EditKey.Right:
                    if (expeditionSelected < Game.ExpeditionFrontier) SelectSea(expeditionSelected + 1);
                    return;
                case EditKey.Home:
                    if (expeditionSelected != 1) SelectSea(1);
                    return;
                case EditKey.End:
                    if (expeditionSelected != Game.ExpeditionFrontier) SelectSea(Game.ExpeditionFrontier);
                    return;
            }
        }
        if (typed && expeditionFooter.Exists())
        {
            expeditionFooter!.Value = expeditionEntry.Length == 0
                ? ExpeditionFooterText
                : "第 " + expeditionEntry + " 海へ  ·  Enterで移動（最大 第 " + Thousands(Game.ExpeditionFrontier) + " 海）";
        }
        // The footer is small: the title, where the eye is, shows the digits typed so far.
        if (typed && expeditionTitle.Exists())
        {
            var entering = expeditionEntry.Length > 0;
            expeditionTitle!.Value = entering ? EntryEcho(expeditionEntry) : expeditionTitleText;
            expeditionTitle.Color = entering ? Palette.Mint : Palette.Cream;
        }
    }

    /// <summary>The title line while a sea number is being typed.</summary>
    internal static string EntryEcho(string entry) => "第 " + entry + " 海へ  ·  Enterで移動";

    /// <summary>The sea number typed so far on the chooser.</summary>
    public string Entry => expeditionEntry;

    internal static string Thousands(int value) => value.ToString("N0", CultureInfo.InvariantCulture);
}
