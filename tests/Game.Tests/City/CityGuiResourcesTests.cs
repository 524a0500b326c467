/*
 * Steps the number-counting routine by hand, without running frames, and checks the texts it
 * shows, the label's scale at the first step and the scale it ends on.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.City;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.City;

public class CityGuiResourcesTests : CoreTest
{
    /// <summary>
    /// A span of 100 moves by 7, so fourteen steps reach 98 and the fifteenth is cut to 100; a span
    /// of 16 moves by 2 and takes eight steps.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 3.12f, new[] { "7$", "14$", "21$", "28$", "35$", "42$", "49$", "56$", "63$", "70$", "77$", "84$", "91$", "98$", "100$" })]
    [InlineData(100, 0, 3.12f, new[] { "93$", "86$", "79$", "72$", "65$", "58$", "51$", "44$", "37$", "30$", "23$", "16$", "9$", "2$", "0$" })]
    [InlineData(0, 16, 3.12f, new[] { "2$", "4$", "6$", "8$", "10$", "12$", "14$", "16$" })]
    [InlineData(10, 7, 3.12f, new[] { "9$", "8$", "7$" })]
    [InlineData(5, 5, 2f, new[] { "5$" })]
    public void ANumberCountsInAtMostFifteenStepsAndSettlesAtItsScale(int from, int to, float firstScale, string[] shown)
    {
        var label = new GameObject("Money").AddComponent<GUIBase_Label>();
        label.transform.localScale = new Vector3(2f, 2f, 1f);
        var number = new AnimatedNumber(label);
        var routine = CityGUIResources.AnimateNumber(from, to, number, 1f, "$");
        var seen = new List<string>();
        var first = 0f;
        while (routine.MoveNext())
        {
            if (seen.Count == 0) first = label.transform.localScale.X;
            // Repeated texts are merged, so the routine may yield more often than the number
            // changes.
            if (seen.Count == 0 || seen[^1] != label.GetText()) seen.Add(label.GetText());
        }
        Assert.Equal(shown, seen);
        Assert.Equal(firstScale, first, 3);
        Assert.Equal(new Vector3(2f, 2f, 1f), label.transform.localScale);
    }
}
