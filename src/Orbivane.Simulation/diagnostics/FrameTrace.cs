using System.Globalization;
using Orbivane.Platform;

namespace Orbivane.Diagnostics;

/// <summary>
/// One CSV line per frame, written at the end of the frame, for looking into the feel of a run. Each line
/// reaches the file with its frame, so a run can be followed while it goes on.
/// </summary>
public sealed class FrameTrace : IDisposable
{
    public const string Header = "frame,realTime,gameTime,timeScale,x,y,heading,vx,vy,score";

    readonly StreamWriter _writer;

    public FrameTrace(string path)
    {
        _writer = new StreamWriter(path, append: false);
        _writer.WriteLine(Header);
    }

    public void Write(long frame, Engine engine, Game game)
    {
        var inv = CultureInfo.InvariantCulture;
        var t = engine.Time;
        var play = game.Play;
        float x = 0, y = 0, heading = 0, vx = 0, vy = 0;
        int score = 0;
        if (play is not null)
        {
            var p = play.Rocket.Transform.Position;
            x = p.X;
            y = p.Y;
            heading = play.Player.Heading;
            var v = play.Rocket.GetComponent<Rigidbody2D>()!.Velocity;
            vx = v.X;
            vy = v.Y;
            score = play.Manager.CurrentScore;
        }
        _writer.Write(frame.ToString(inv)); _writer.Write(',');
        _writer.Write(t.RealTime.ToString("0.######", inv)); _writer.Write(',');
        _writer.Write(t.GameTime.ToString("0.######", inv)); _writer.Write(',');
        _writer.Write(t.TimeScale.ToString("R", inv)); _writer.Write(',');
        _writer.Write(x.ToString("R", inv)); _writer.Write(',');
        _writer.Write(y.ToString("R", inv)); _writer.Write(',');
        _writer.Write(heading.ToString("R", inv)); _writer.Write(',');
        _writer.Write(vx.ToString("R", inv)); _writer.Write(',');
        _writer.Write(vy.ToString("R", inv)); _writer.Write(',');
        _writer.WriteLine(score.ToString(inv));
        _writer.Flush();
    }

    public void Dispose() => _writer.Dispose();
}
