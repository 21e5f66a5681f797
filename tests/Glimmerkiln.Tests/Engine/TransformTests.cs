/*
 * Checks the world poses that transforms keep against poses worked out from scratch. The test
 * builds two small trees, makes 400 random moves, turns, scalings and changes of parent, and
 * compares all transforms before each of them and once after the last. The helpers walk up the
 * parent chain recursively and use only local values, so they cannot be misled by a stale kept
 * pose.
 */
using System.Numerics;
using Glimmerkiln.Engine;

namespace Glimmerkiln.Tests.Engine;

/// <summary>World poses kept between moves are always the ones the parent chain gives at that moment.</summary>
[Collection("Scene")]
public sealed class TransformTests
{
    [Fact]
    public void Kept_world_poses_equal_the_parent_chain_worked_out_afresh_after_every_kind_of_move()
    {
        var all = new List<Transform>();
        using var host = new TestHost(_ =>
        {
            for (int i = 0; i < 6; i++) all.Add(new GameObject("T" + i).transform);
            // T0 holds T1, which holds T2 and T3, and T4 holds T5. A move near the top must
            // therefore reach poses two levels down.
            all[1].SetParent(all[0]);
            all[2].SetParent(all[1]);
            all[3].SetParent(all[1]);
            all[5].SetParent(all[4]);
        });
        // The fixed seed repeats the same moves on each run, so a step number in a failure message
        // can be found again.
        var random = new Random(5);
        float Next() => (float)(random.NextDouble() * 4 - 2);
        Vector3 Point() => new(Next(), Next(), Next());
        Quaternion Turn() => Quaternion.Normalize(new Quaternion(Next(), Next(), Next(), Next()));
        // Each factor lies between 0.5 and 2.5, so no scale comes near zero and the matrices can
        // be inverted.
        Vector3 Scale() => new(0.5f + MathF.Abs(Next()), 0.5f + MathF.Abs(Next()), 0.5f + MathF.Abs(Next()));

        for (int step = 0; step < 400; step++)
        {
            // Every pose is read before each move, so a kept pose that a move should spoil would show.
            foreach (var t in all) AssertSameAsWorkedOutAfresh(t, step);

            var target = all[random.Next(all.Count)];
            switch (random.Next(7))
            {
                case 0: target.localPosition = Point(); break;
                case 1: target.localRotation = Turn(); break;
                case 2: target.localScale = Scale(); break;
                case 3: target.position = Point(); break;
                case 4: target.rotation = Turn(); break;
                case 5: target.SetPositionAndRotation(Point(), Turn()); break;
                default:
                    // One time in three the target loses its parent. Otherwise any transform may
                    // be picked, including one beneath the target.
                    var newParent = random.Next(3) == 0 ? null : all[random.Next(all.Count)];
                    try
                    {
                        target.SetParent(newParent, worldPositionStays: random.Next(2) == 0);
                    }
                    catch (InvalidOperationException)
                    {
                        // A parent under its own child is refused; nothing moved.
                    }
                    break;
            }
        }
        // The loop compares before each move, so the result of the last one is checked here.
        foreach (var t in all) AssertSameAsWorkedOutAfresh(t, 400);
    }

    private static void AssertSameAsWorkedOutAfresh(Transform t, int step)
    {
        // The comparisons in this method allow no tolerance. The helpers must therefore multiply
        // in the same order as the engine, or rounding alone would make them fail.
        var matrix = MatrixLevelByLevel(t);
        Assert.True(matrix == t.localToWorldMatrix, $"step {step}: {t.name} kept {t.localToWorldMatrix}, the chain gives {matrix}");
        Assert.Equal(Matrix4x4.Invert(matrix, out var inverse) ? inverse : Matrix4x4.Identity, t.worldToLocalMatrix);
        Assert.Equal(RotationLevelByLevel(t), t.rotation);
        Assert.Equal(ScaleLevelByLevel(t), t.lossyScale);
        Assert.Equal(t.parent == null ? t.localPosition : Vector3.Transform(t.localPosition, MatrixLevelByLevel(t.parent)), t.position);
    }

    private static Matrix4x4 MatrixLevelByLevel(Transform t)
    {
        // System.Numerics treats vectors as rows, so the leftmost matrix applies first: scale,
        // then rotation, then translation, and after that the parent's matrix.
        var local = Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation) * Matrix4x4.CreateTranslation(t.localPosition);
        return t.parent == null ? local : local * MatrixLevelByLevel(t.parent);
    }

    private static Quaternion RotationLevelByLevel(Transform t) =>
        t.parent == null ? t.localRotation : Quaternion.Normalize(RotationLevelByLevel(t.parent) * t.localRotation);

    /// <summary>
    /// Multiplies the factors axis by axis and ignores rotations between the levels, so it differs
    /// from the matrix when a turned child has an unevenly scaled parent.
    /// </summary>
    private static Vector3 ScaleLevelByLevel(Transform t) =>
        t.parent == null ? t.localScale : ScaleLevelByLevel(t.parent) * t.localScale;
}
