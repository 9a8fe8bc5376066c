/*
 * Creates the co-op match of one sea and prints its terrain, seed, hint, routes, starting islands
 * and an island table. Write does not step the match, so owners and troops appear as
 * CreateCoopMatch deals them. The routes are collected before any printing because their count
 * comes ahead of the list.
 */
using System.Globalization;
using System.Text;
using Solvarin.Core;

namespace Solvarin.Sim;

/// <summary>What a generated sea is made of, as text.</summary>
public static class SeaReport
{
    public static void Write(int level, TextWriter output)
    {
        var match = Expedition.CreateCoopMatch(level);
        var islands = match.Islands;
        var routes = new List<string>();
        for (var a = 0; a < islands.Count; a++)
        {
            // Starting at a + 1 visits each pair once and never pairs an island with itself: three
            // islands give 0-1, 0-2 and 1-2. This relies on Connected giving the same answer in
            // both directions.
            for (var b = a + 1; b < islands.Count; b++)
            {
                if (match.Connected(a, b))
                {
                    routes.Add($"{a}-{b}");
                }
            }
        }

        output.WriteLine($"sea {level}: {Expedition.Name(level)} (terrain {Expedition.CoopTerrainIndex(level)}, seed {Expedition.SeedFor(level)})");
        output.WriteLine($"hint: {Expedition.CoopTerrainHint(level)}");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"islands: {islands.Count}, routes: {routes.Count}, time limit {match.TimeLimitSeconds:0} s"));
        output.WriteLine("player start: " + List(islands.Where(i => i.Owner == Side.Player)));
        output.WriteLine("enemy start: " + List(islands.Where(i => i.Owner == Side.Enemy)));
        output.WriteLine("bloom: " + List(islands.Where(i => i.Kind == IslandKind.Bloom)));
        output.WriteLine("routes: " + string.Join(' ', routes));
        output.WriteLine("islands (id x y owner kind troops):");
        foreach (var island in islands)
        {
            output.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"  {island.Id,2} {island.X:F3} {island.Y:F3} {island.Owner,-7} {island.Kind,-6} {island.Troops:0}"));
        }
    }

    private static string List(IEnumerable<Island> islands)
    {
        var text = new StringBuilder();
        foreach (var island in islands)
        {
            // The separator goes before each item except the first, which finds the builder empty.
            // With no islands it stays empty and the result is "none".
            if (text.Length > 0)
            {
                text.Append(", ");
            }

            text.Append(CultureInfo.InvariantCulture, $"{island.Id} ({island.Kind}, {island.Troops:0})");
        }

        return text.Length == 0 ? "none" : text.ToString();
    }
}
