/*
 * Checks the value type for one section of a sweep, which is built either from position, rotation
 * and scale or from a matrix. The parts are expected to come back out of the matrix, so both ways
 * of building must give equal values, and Update must change the whole value.
 */
using MeshOperations;
using Platform.Mathematics;
using static Game.Tests.MeshSweep.SweepFixtures;

namespace Game.Tests.MeshSweep;

public sealed class ExtrudedSectionTests
{
    public static TheoryData<Vector3, Vector3, Vector3> Poses => new()
    {
        { new Vector3(1, 2, 3), new Vector3(0, 0, 0), new Vector3(1, 1, 1) },
        { new Vector3(-4, 0.5f, 9), new Vector3(30, 45, 60), new Vector3(2, 0.5f, 3) },
        { new Vector3(0, 0, 0), new Vector3(0, 180, 0), new Vector3(0.1f, 0.1f, 0.1f) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void PartsAreReadBackFromTheMatrix(Vector3 position, Vector3 euler, Vector3 scale)
    {
        var rotation = Rotations.Euler(euler);
        var section = new ExtrudedSection(position, rotation, scale);

        Assert.Equal(position, section.Position);
        AssertNear(scale, section.Scale);
        // The rotation is compared by angle because decomposing a scaled matrix brings rounding,
        // here allowed up to 0.05.
        Assert.True(Rotations.Angle(rotation, section.Rotation) < 0.05f);
        Assert.Equal(Matrix4.TRS(position, rotation, scale), section.Matrix4X4);
        Assert.Equal(new ExtrudedSection(Matrix4.TRS(position, rotation, scale)), section);
    }

    [Fact]
    public void StoredPartsComeFromTheMatrixNotFromTheArguments()
    {
        // A negative scale cannot be read back: the section holds what the matrix yields.
        var section = new ExtrudedSection(Vector3.Zero, Quaternion.Identity, new Vector3(-2, 1, 1));
        Assert.Equal(new Vector3(2, 1, 1), section.Scale);
        Assert.Equal(section.Matrix4X4.LossyScale, section.Scale);
        Assert.Equal(section.Matrix4X4.Rotation, section.Rotation);
    }

    [Fact]
    public void UpdateReplacesEveryPartAndEqualityComparesThemAll()
    {
        var a = new ExtrudedSection(Matrix4.Translate(Vector3.UnitX));
        // The assignment copies the value, so updating b leaves a at UnitX.
        var b = a;
        b.Update(Matrix4.Translate(Vector3.UnitY));
        Assert.Equal(Vector3.UnitY, b.Position);
        Assert.NotEqual(a, b);
        Assert.True(a != b);
        // No rotation and unit scale give the same matrix as Translate(UnitX), so b returns to a's
        // value and must hash alike.
        b.Update(Vector3.UnitX, Quaternion.Identity, Vector3.One);
        Assert.True(a == b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
    }
}
