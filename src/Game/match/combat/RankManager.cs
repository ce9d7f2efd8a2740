using System.Globalization;
using Wreckfield.Engine;

namespace Wreckfield.Game;

/// <summary>
/// The live board of the match. Every car reports every frame and the board is rebuilt at each
/// report: score first, highest on top, equal scores in alphabetical order of the names. The
/// first three names go to the store, where the result screen reads the podium from.
/// </summary>
public sealed class RankManager : Component
{
    private static readonly RunLocal<RankManager?> instanceRun = new();
    public static ref RankManager? instance => ref instanceRun.Value;

    static RankManager() => ClassWideState.Register(() => instance = null);

    public Label[] txtRanks = Array.Empty<Label>();
    public Label[] txtRanks1 = Array.Empty<Label>();

    /// <summary>Latest entry of every car that has reported. Entries stay when a car is switched off.</summary>
    public Dictionary<string, Player>? players;

    public Label[] Pos = Array.Empty<Label>();
    public Image? Pannel;
    public SceneObject[] Halves = Array.Empty<SceneObject>();

    // The board in rank order, kept between reports so a rebuild sorts in place.
    [NotCopied] private Player[] order = Array.Empty<Player>();
    [NotCopied] private int count;
    [NotCopied] private int[] shownScores = Array.Empty<int>();
    [NotCopied] private Dictionary<int, Player>? byId;

    private static readonly string[] countLines = BuildCountLines(32);

    protected override void WhenCreated() => instance = this;

    protected override void BeforeFirstFrame() => players ??= new Dictionary<string, Player>();

    /// <summary>Records a car's entry and rebuilds the board.</summary>
    public void SetRank(Player player)
    {
        players ??= new Dictionary<string, Player>();
        // The board keeps its own copy: reporters refill one entry object every frame. A car
        // that says who it is keeps its row by that, whatever its name; one that does not, by name.
        Player? kept;
        var found = player.id >= 0
            ? (byId ??= new Dictionary<int, Player>()).TryGetValue(player.id, out kept)
            : players.TryGetValue(player.name, out kept);
        // A row written by name before the car said who it is becomes that car's.
        if (!found && player.id >= 0 && players.TryGetValue(player.name, out kept) && kept.id < 0)
        {
            kept.id = player.id;
            byId!.Add(kept.id, kept);
            found = true;
        }
        if (found)
        {
            kept!.Score = player.Score;
            kept.activeWaypointIndex = player.activeWaypointIndex;
            if (kept.name != player.name) kept.name = player.name;
        }
        else
        {
            kept = new Player(player.name, player.Score, player.activeWaypointIndex) { id = player.id };
            if (kept.id >= 0) byId!.Add(kept.id, kept);
            Append(kept);
        }
        // The name map holds the latest entry of each name, as the board's readers know it.
        players[kept.name] = kept;

        Sort();

        for (var k = 0; k < count; k++)
        {
            var e = order[k];
            if (k < txtRanks.Length) txtRanks[k].Text = e.name;
            if (k < txtRanks1.Length) SetScoreText(k, (int)e.Score);
            if (k < Pos.Length) Pos[k].Text = e.name;
        }

        if (Pos.Length > 0) Prefs.SetString(PrefKeys.Position1, Pos[0].Text);
        if (Pos.Length > 1) Prefs.SetString(PrefKeys.Position2, Pos[1].Text);
        if (Pos.Length > 2) Prefs.SetString(PrefKeys.Position3, Pos[2].Text);

        var n = count;
        if (n >= 1 && n <= 9 && Pannel != null) Pannel.FillAmount = 0.11f * n;

        Log.Info(n < countLines.Length ? countLines[n] : "i" + n.ToString(CultureInfo.InvariantCulture));

        for (var k = 0; k < n - 1 && k < Halves.Length; k++)
            if (Halves[k] != null && !Halves[k].ActiveSelf) Halves[k].SetActive(true);
    }

    /// <summary>The id of the entry ranked first, or -1 when the first has none or nobody has reported.</summary>
    public int LeaderId => count > 0 ? order[0].id : -1;

    /// <summary>Number of cars on the board.</summary>
    public int Count => count;

    /// <summary>The board in rank order (name and score of each row), as last rebuilt.</summary>
    public IReadOnlyList<Player> Board => new ArraySegment<Player>(order, 0, count);

    /// <summary>The board as one word for a log line: "name:score" in rank order, joined by commas (e.g. "Bravo:60,Alpha:40,Player:40").</summary>
    public string DescribeBoard()
    {
        var sb = new System.Text.StringBuilder();
        for (var k = 0; k < count; k++)
        {
            if (k > 0) sb.Append(',');
            sb.Append(order[k].name).Append(':').Append(order[k].Score.ToString("0.#", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    private void Append(Player e)
    {
        if (count == order.Length)
        {
            Array.Resize(ref order, Math.Max(8, order.Length * 2));
            var old = shownScores.Length;
            Array.Resize(ref shownScores, order.Length);
            for (var i = old; i < shownScores.Length; i++) shownScores[i] = int.MinValue;
        }
        order[count++] = e;
    }

    // Insertion sort: the board is nearly in order from the last report, and it allocates nothing.
    private void Sort()
    {
        for (var i = 1; i < count; i++)
        {
            var e = order[i];
            var j = i - 1;
            while (j >= 0 && Before(e, order[j]))
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = e;
        }
    }

    private static bool Before(Player a, Player b)
    {
        if (a.Score != b.Score) return a.Score > b.Score;
        return string.Compare(a.name, b.name, StringComparison.InvariantCulture) < 0;
    }

    // Score labels are rewritten only when the whole number on them changes.
    private void SetScoreText(int row, int value)
    {
        if (shownScores[row] == value && txtRanks1[row].Text.Length > 0) return;
        shownScores[row] = value;
        txtRanks1[row].Text = value.ToString(CultureInfo.InvariantCulture);
    }

    private static string[] BuildCountLines(int n)
    {
        var lines = new string[n];
        for (var i = 0; i < n; i++) lines[i] = "i" + i.ToString(CultureInfo.InvariantCulture);
        return lines;
    }
}
