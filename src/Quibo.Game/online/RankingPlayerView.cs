/*
 * Draws one leaderboard row from a backend entry. Build makes the row's objects and fills the
 * private fields, so it has to run before Initialize, SetLoading or MarkAsOwn touch them.
 * Initialize and SetLoading then switch the same row between an entry and a waiting state, each
 * setting the visibility the other changed. List rows come from the template, while the ranking
 * layout calls Build directly for the player's fixed row.
 */
using System.Globalization;
using System.Numerics;
using PlayFab.ClientModels;
using Quibo.Engine;

namespace Quibo;

/// <summary>One leaderboard row: rank, display name and score; the top three get medal colours.</summary>
public sealed class RankingPlayerView : Component
{
    /// <summary>
    /// Key shared by the template registered here and the ranking layout's lookup; both sides must
    /// use the same path.
    /// </summary>
    public const string TemplatePath = "Prefab/RankingPlayerView";
    public const string LoadingText = "Loading...";

    public static readonly Vector2 RowSize = new(880, 104);

    private static readonly Color OwnColor = Color.FromHex("#FFE3B8");

    // Badge colours of the top three: gold, silver, bronze.
    private static readonly Color[] MedalColors =
    [
        Color.FromHex("#F6C342"),
        Color.FromHex("#CBD3DD"),
        Color.FromHex("#E0A36B"),
    ];

    /// <summary>
    /// Filled by Build, not by a constructor: a component added in another way has null labels.
    /// </summary>
    private Text _rank = null!;
    private Text _userName = null!;
    private Text _score = null!;
    private Image? _background;
    private Image? _medal;
    private GameObject? _crown;

    public Text RankLabel => _rank;
    public Text UserNameLabel => _userName;
    public Text ScoreLabel => _score;

    /// <summary>The row is the player's own entry (drawn in the own row's colour).</summary>
    public bool IsOwn { get; private set; }

    /// <summary>Draws a list row in the own row's colour when it is the player's entry.</summary>
    internal void MarkAsOwn(bool own)
    {
        // Passing false restores white, so a row can change from own to ordinary. Build's
        // highlight flag colours the background without setting IsOwn.
        IsOwn = own;
        if (_background is not null) _background.Color = own ? OwnColor : UiKit.Palette.White;
    }

    public void Initialize(PlayerLeaderboardEntry entry)
    {
        // Undoes SetLoading, which hides the rank and score labels.
        _rank.GameObject.SetActive(true);
        _userName.GameObject.SetActive(true);
        _score.GameObject.SetActive(true);
        // Position counts from zero, so the leader's 0 is shown as "1位".
        _rank.Value = string.Format(CultureInfo.InvariantCulture, "{0}位", entry.Position + 1);
        _userName.Value = entry.DisplayName ?? "";
        _score.Value = string.Format(CultureInfo.InvariantCulture, "{0}", entry.StatValue);
        // The range check also keeps the index inside MedalColors: position 2 gets the third
        // colour, position 3 gets no medal.
        var medal = entry.Position is >= 0 and < 3;
        if (_medal is not null)
        {
            _medal.GameObject.SetActive(medal);
            if (medal) _medal.Color = MedalColors[entry.Position];
        }
        _crown?.SetActive(entry.Position == 0);
    }

    public void SetLoading()
    {
        // Leaves the name label as the one visible text and lets it carry the loading message.
        _rank.GameObject.SetActive(false);
        _userName.Value = LoadingText;
        _score.GameObject.SetActive(false);
        _medal?.GameObject.SetActive(false);
        _crown?.SetActive(false);
    }

    [TemplateRegistration]
    internal static void RegisterTemplates(Resources resources) => resources.RegisterTemplate(CreateTemplate());

    internal static Template<RankingPlayerView> CreateTemplate() =>
        new(TemplatePath, () => Build(new GameObject("RankingPlayerView"), highlight: false));

    /// <summary>Builds a row on <paramref name="row"/>; the highlighted form is the player's own row.</summary>
    internal static RankingPlayerView Build(GameObject row, bool highlight)
    {
        // Offsets are from the row's centre, in a width of 880 (-440 to 440): crown -428 to -364,
        // medal -348 to -212, name -180 to 220, score 220 to 420. Widening one column means moving
        // its neighbours.
        row.Size = RowSize;
        var bg = UiKit.Panel(row, "Background", "Sprites/UI/input_field", Vector2.Zero, RowSize, raycast: false);
        bg.Color = highlight ? OwnColor : UiKit.Palette.White;
        var view = row.AddComponent<RankingPlayerView>();
        view._background = bg;
        view._crown = UiKit.Picture(row, "Crown", "Sprites/Icons/crown", new Vector2(-396, 6), new Vector2(64, 64)).GameObject;
        // Crown and medal start hidden; Initialize shows them by position.
        view._crown.SetActive(false);
        view._medal = UiKit.Panel(row, "Medal", "Sprites/UI/input_field", new Vector2(-280, 0), new Vector2(136, 72), raycast: false);
        view._medal.SliceScale = 0.8f;
        view._medal.GameObject.SetActive(false);
        view._rank = UiKit.Label(row, "Rank", "", new Vector2(-280, 2), new Vector2(130, 80), UiKit.FontSizes.Body, UiKit.Palette.Ink, bold: true);
        view._rank.HorizontalOverflow = false;
        view._userName = UiKit.Label(row, "UserName", "", new Vector2(20, 2), new Vector2(400, 80), UiKit.FontSizes.Body, UiKit.Palette.Ink, align: TextAlignment.Left);
        view._userName.HorizontalOverflow = false;
        view._score = UiKit.Label(row, "Score", "", new Vector2(320, 2), new Vector2(200, 80), UiKit.FontSizes.Body, UiKit.Palette.AccentDark, bold: true, align: TextAlignment.Right);
        view._score.HorizontalOverflow = false;
        return view;
    }
}
