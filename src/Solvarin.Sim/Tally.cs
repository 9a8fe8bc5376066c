/*
 * Adds up battle outcomes and prints them as a table row under a matching header. Games equals
 * wins plus draws plus losses, because each Add raises the total and exactly one of the three.
 */
using System.Globalization;

namespace Solvarin.Sim;

/// <summary>Wins, draws, losses and mean score over a set of games, summed in game order.</summary>
public sealed class Tally
{
    private double scoreSum;

    public int Games { get; private set; }

    public int Wins { get; private set; }

    public int Draws { get; private set; }

    public int Losses { get; private set; }

    public double MeanScore => Games == 0 ? 0 : scoreSum / Games;

    public void Add(Outcome outcome)
    {
        Games++;
        scoreSum += outcome.Score;
        switch (outcome.Result)
        {
            case GameResult.Win:
                Wins++;
                break;
            case GameResult.Draw:
                Draws++;
                break;
            // Whatever is neither a win nor a draw counts as a loss.
            default:
                Losses++;
                break;
        }
    }

    /// <summary>
    /// Headings are as wide as the fields in Line, 7 cells per count and 12 for the mean, so change
    /// both together.
    /// </summary>
    public static string Header(string title, int width) =>
        TextColumns.Pad(title, width) + "  games   wins  draws losses  mean score";

    public string Line(string title, int width) => string.Create(
        CultureInfo.InvariantCulture,
        $"{TextColumns.Pad(title, width)}  {Games,5}  {Wins,5}  {Draws,5}  {Losses,5}  {MeanScore,10:F4}");
}
