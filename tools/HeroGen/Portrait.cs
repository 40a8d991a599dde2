using SkiaSharp;

namespace Tavro.Tools.HeroGen;

/// <summary>Head-and-shoulders picture for the heads-up display, drawn from the same rig.</summary>
public static class Portrait
{
    const float Zoom = 1.55f;

    public static void Draw(SKCanvas canvas, float x, float y, int size)
    {
        var pose = new Pose
        {
            Torso = 2 * Geo.Deg, Head = 4 * Geo.Deg, HasGun = false,
            NearHand = Hand.Free, FarHand = Hand.Free,
            Tails = 200 * Geo.Deg, TailWave = 0.8f,
        };
        var s = Rig.Solve(pose);
        pose.NearTarget = s.ShoulderN + new V(4, -40);
        pose.FarTarget = s.ShoulderF + new V(-2, -40);
        // frame the face slightly right of centre so the headband tails fit behind it
        var focus = s.Head.Apply(-3, 0);
        canvas.Save();
        canvas.Translate(x + size * 0.5f, y + size * 0.44f);
        canvas.Scale(Zoom, -Zoom);
        canvas.Translate(-focus.X, -focus.Y);
        var painter = new Painter(canvas) { Outline = 3.2f / Zoom };
        Rig.Draw(painter, pose);
        canvas.Restore();
    }
}
