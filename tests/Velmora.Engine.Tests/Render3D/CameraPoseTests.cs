/*
 * Checks CameraPose.ToViewport against the standard view and projection matrices, so that a label
 * placed by it lies on the drawn point. It also checks that a point behind the camera gives null.
 */
using System.Numerics;
using Velmora.Engine.Render3D;

namespace Velmora.Engine.Tests.Render3D;

public sealed class CameraPoseTests
{
    // Looking down +Z from 2 m up, turned a little: the same view the drawing builds from a pose.
    private static readonly CameraPose Pose = new(new Vector3(1, 2, -3), CameraPose.LookRotation(new Vector3(0.3f, -0.2f, 1)), 40f);

    [Theory]
    [InlineData(1.5f, 1.8f, 6f)]
    [InlineData(-2f, 0f, 10f)]
    [InlineData(4f, 4f, 3f)]
    [InlineData(1f, 2f, 30f)]
    public void A_point_lands_where_the_drawings_view_and_projection_put_it(float x, float y, float z)
    {
        const float aspect = 16f / 9f;
        var world = new Vector3(x, y, z);
        var view = Matrix4x4.CreateLookAt(Pose.Position, Pose.Position + Pose.Forward, Pose.Up);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(Pose.FieldOfView * MathF.PI / 180f, aspect, 0.25f, 3000f);
        var clip = Vector4.Transform(new Vector4(world, 1), view * projection);
        // After the divide by W, clip space runs from -1 to 1 with y up; the viewport runs from 0
        // to 1 with y down, hence the flip.
        var expected = new Vector2(((clip.X / clip.W) + 1) / 2, (1 - (clip.Y / clip.W)) / 2);

        // The row (4, 4, 3) lies above the picture and still needs a value: only the side behind
        // the camera yields null.
        var at = Pose.ToViewport(world, aspect)!.Value;
        Assert.Equal(expected.X, at.X, 4);
        Assert.Equal(expected.Y, at.Y, 4);
        // Z is the depth along the view direction, not the straight distance to the point.
        Assert.Equal(Vector3.Dot(world - Pose.Position, Pose.Forward), at.Z, 4);
    }

    [Fact]
    public void A_point_behind_the_camera_shows_nowhere() =>
        Assert.Null(Pose.ToViewport(Pose.Position - (Pose.Forward * 2f), 1.5f));
}
