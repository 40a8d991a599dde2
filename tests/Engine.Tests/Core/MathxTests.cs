/*
 * Checks that Mathx.MoveTowards steps towards a target in either direction without passing it.
 */
namespace Tavro.Engine.Tests.Core;

public class MathxTests
{
    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, -10f, 3f, -3f)]
    [InlineData(0f, 2f, 3f, 2f)]
    [InlineData(1f, float.NaN, 3f, 1f)]
    [InlineData(1f, 5f, float.NaN, 1f)]
    [InlineData(1f, float.PositiveInfinity, 3f, 4f)]
    [InlineData(1f, float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity)]
    [InlineData(float.PositiveInfinity, float.PositiveInfinity, 3f, float.PositiveInfinity)]
    public void MoveTowardsStepsAndNeverThrows(float current, float target, float maxDelta, float expected)
    {
        // A NaN target or step leaves the value alone. An infinite target is approached by finite
        // steps, so 1 with a step of 3 gives 4.
        Assert.Equal(expected, Mathx.MoveTowards(current, target, maxDelta));
    }
}
