/*
 * Compares vectors and matrices with an absolute tolerance of 1e-4, so that rounding doesn't fail
 * a test.
 */
using System.Numerics;

namespace Feria.Engine.Tests.Support;

/// <summary>Assertions for vectors and matrices computed in floating point.</summary>
public static class Near
{
    /// <summary>
    /// Measures the distance between the points, not each axis; a NaN fails, since its comparison
    /// is false.
    /// </summary>
    public static void Equal(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, found {actual}");

    public static void Equal(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (var r = 0; r < 4; r++)
            for (var c = 0; c < 4; c++)
                Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) < 1e-4f, $"expected {expected}, found {actual}");
    }
}
