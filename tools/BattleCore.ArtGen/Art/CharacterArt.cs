using BattleCore.ArtGen.Drawing;
using BattleCore.ArtGen.Sheets;

namespace BattleCore.ArtGen.Art;

/// <summary>
/// A walking character facing right: idle and walk loops, a two-frame hit (white flash, then red
/// recoil) and a four-frame death that topples and crumbles. Subclasses paint the body for a pose;
/// frames of their own extra clips reach them as a pose whose <see cref="Pose.Act"/> is the frame.
/// </summary>
public abstract class CharacterArt : SheetArt
{
    protected CharacterArt(string name, string layer, int size, int idleMs = 180, int walkMs = 120, params SheetClip[] extraClips)
        : base(
            name,
            layer,
            size,
            size,
            [
                new SheetClip("idle", 4, idleMs),
                new SheetClip("walk", 4, walkMs),
                .. extraClips,
                new SheetClip("hit", 2, 80, Loop: false),
                new SheetClip("die", 4, 120, Loop: false),
            ])
    {
    }

    public override bool HasHitBorder => true;

    /// <summary>Where the feet meet the ground (pixels from the top).</summary>
    protected abstract double GroundY { get; }

    /// <summary>Half width of the ground shadow.</summary>
    protected abstract double ShadowRadius { get; }

    /// <summary>Colour of the crumbling edge while dying.</summary>
    protected virtual Rgba Ember => Rgba.Hex("#ffb060");

    /// <summary>Half the thickness of the body lying on its back.</summary>
    protected virtual double LyingHalfThickness => ShadowRadius * 1.2;

    protected abstract void DrawBody(Canvas c, Pose pose);

    public override void Draw(Canvas canvas, SheetClip clip, int frame)
    {
        switch (clip.Name)
        {
            case "idle":
                DrawStanding(canvas, Pose.Idle(frame), 0);
                break;
            case "walk":
                DrawStanding(canvas, Pose.Walk(frame), 0);
                break;
            case "hit":
                var hit = new Pose(frame == 0 ? 1 : 0, 0, 0.6, 0.15, frame);
                var flash = frame == 0 ? (Palette.White, 0.85) : (Palette.HitRed, 0.35);
                DrawStanding(canvas, hit, frame == 0 ? -2 : -1, flash);
                break;
            case "die":
                DrawDying(canvas, frame);
                break;
            default:
                DrawStanding(canvas, new Pose(0, 0, 0, 0, frame, Act: frame), 0);
                break;
        }
    }

    private void DrawStanding(Canvas canvas, Pose pose, double shiftX, (Rgba Colour, double Amount) flash = default)
    {
        var body = new Canvas(canvas.Width, canvas.Height);
        DrawBody(body, pose);
        body.Outline();
        body.Flash(flash.Colour, flash.Amount);
        canvas.Stamp(body, shiftX, 0);
        canvas.Shadow(new Ellipse((canvas.Width / 2.0) + shiftX, GroundY, ShadowRadius, Math.Max(2, ShadowRadius / 4)), Palette.Shadow);
    }

    /// <summary>
    /// How the body lies in each death frame: its pose, turn (radians, clockwise) and shift. By default
    /// it topples backwards and settles onto the ground.
    /// </summary>
    protected virtual (Pose Pose, double Angle, double Dx, double Dy) DeathPose(int frame, int height)
    {
        ReadOnlySpan<double> tilt = [0.35, 1.0, 1.45, 1.55];
        var settle = (tilt[frame] / 1.55) * (GroundY - LyingHalfThickness - (height / 2.0));
        return (new Pose(0, 0, 0.8, 0.2, frame), -tilt[frame], 0, settle);
    }

    private void DrawDying(Canvas canvas, int frame)
    {
        ReadOnlySpan<double> eaten = [0, 0.1, 0.3, 0.5];
        var (pose, angle, dx, dy) = DeathPose(frame, canvas.Height);
        var body = new Canvas(canvas.Width, canvas.Height);
        DrawBody(body, pose);
        body.Outline();
        body.Flash(Palette.Shadow, frame * 0.12);
        canvas.Stamp(body, dx, dy, angle);
        canvas.Dissolve(eaten[frame], Ember, Seed);
        canvas.Shadow(new Ellipse(canvas.Width / 2.0, GroundY, ShadowRadius * (1 + (frame * 0.12)), Math.Max(2, ShadowRadius / 4)), Palette.Shadow);
    }
}
