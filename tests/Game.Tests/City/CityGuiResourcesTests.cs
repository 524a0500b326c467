using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.City;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.City;

public class CityGuiResourcesTests : CoreTest
{
    [Theory]
    [InlineData(0, 100, new[] { "7$", "14$", "21$", "28$", "35$", "42$", "49$", "56$", "63$", "70$", "77$", "84$", "91$", "98$", "100$" })]
    [InlineData(10, 7, new[] { "9$", "8$", "7$" })]
    [InlineData(5, 5, new[] { "5$" })]
    public void ANumberCountsInAtMostFifteenStepsAndSettlesAtItsScale(int from, int to, string[] shown)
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
            if (seen.Count == 0 || seen[^1] != label.GetText()) seen.Add(label.GetText());
        }
        Assert.Equal(shown, seen);
        Assert.Equal(3.2f, first, 3);
        Assert.Equal(new Vector3(2f, 2f, 1f), label.transform.localScale);
    }
}
