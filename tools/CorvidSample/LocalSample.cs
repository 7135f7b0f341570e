/*
 * Runs a small game in one process without connecting to a server, and reports how close the tick
 * rate came to the expected one. Run registers the types and handlers and pumps the framework for
 * the given time. FixedUpdate posts the creation of the ball and the square, then a new ball state
 * each tick and an input every tenth frame. OnInput turns a routed input into a new square state.
 * Neither method edits a stored object: changes are posted as results, and the create handlers
 * supply the ids that later ticks look up.
 */
using System.Diagnostics;
using System.Globalization;
using Corvid.Core;
using Corvid.EntryPoint;
using Corvid.Network;
using Corvid.ObjectManager;
using DevServer.Game.World;

namespace CorvidSample;

/// <summary>
/// Local play: a ball stepped every tick and a square moved by inputs, posted and routed through the framework
/// in this process. It prints the start banner, a line a second and the tick count at the end.
/// </summary>
internal sealed class LocalSample : IUpdateControl
{
    private readonly TextWriter m_output;
    private readonly bool m_verbose;
    private CorvidFramework? m_framework;
    /// <summary>
    /// Stays null until the ball's create handler has run; FixedUpdate takes null to mean that the
    /// world has still to be made.
    /// </summary>
    private ObjectId? m_ball;
    private ObjectId? m_square;
    private int m_ticks;
    private int m_inputs;

    public LocalSample(TextWriter output, bool verbose)
    {
        m_output = output;
        m_verbose = verbose;
    }

    public int Run(TimeSpan duration, CancellationToken cancel)
    {
        CorvidFramework framework = SampleHost.Create(m_output, m_verbose, Params.FConfig.Local, Params.FRouteType.ClientServer);
        m_framework = framework;
        framework.RegisterObjectType(new WorldInput(), NetworkType.TCP);
        framework.RegisterObjectType(new WorldAvatar(), NetworkType.TCP);
        framework.RegisterObjectType(new WorldBall(), NetworkType.TCP);
        framework.RegisterUpdateController(this);
        framework.RegisterInputResponseHandler(WorldInput.TypeId, OnInput);
        framework.RegisterResultResponseHandler(WorldBall.TypeId, Params.CommandType.CreateObject, o => m_ball = o.ObjectId);
        framework.RegisterResultResponseHandler(WorldAvatar.TypeId, Params.CommandType.CreateObject, o => m_square = o.ObjectId);
        // The empty update handlers do nothing of their own; FixedUpdate and OnInput read the
        // current state back through GetObject.
        framework.RegisterResultResponseHandler(WorldBall.TypeId, Params.CommandType.UpdateObject, _ => { });
        framework.RegisterResultResponseHandler(WorldAvatar.TypeId, Params.CommandType.UpdateObject, _ => { });

        framework.Start();
        var clock = Stopwatch.StartNew();
        SampleHost.Pump(framework, () => false, duration, cancel);

        // Time and frame are read before Stop, so shutting down does not count towards the tick
        // rate.
        double seconds = clock.Elapsed.TotalSeconds;
        int frame = framework.Status.CurrentFrame;
        framework.Stop();
        m_output.WriteLine(string.Format(
            CultureInfo.InvariantCulture,
            "{0} ticks in {1:F2} s ({2:F1} per second; {3:F0} expected at 30 ms), last frame {4}, {5} inputs routed",
            m_ticks,
            seconds,
            m_ticks / seconds,
            seconds * 1000 / 30,
            frame - 1,
            m_inputs));
        return m_ticks > 0 ? 0 : 1;
    }

    public void Update()
    {
    }

    public void FixedUpdate()
    {
        CorvidFramework framework = m_framework!;
        int frame = framework.Status.CurrentFrame;
        m_ticks++;
        // Creation is posted on each tick that finds no ball id, and the early return lets the
        // code below rely on m_ball. Both objects are posted together, so the later use of
        // m_square counts on its handler having run as well.
        if (m_ball is null)
        {
            framework.PostResult(new WorldBall { X = GameWorld.Size / 2, Y = GameWorld.Size / 3 }, Params.CommandType.CreateObject);
            framework.PostResult(new WorldAvatar { Owner = 1, X = 10, Y = 10 }, Params.CommandType.CreateObject);
            return;
        }

        var ball = (WorldBall)framework.GetObject(m_ball)!;
        // A fresh object with the same ObjectId carries the step. Position and velocity must both
        // be copied, since Step works from them; a field left out would restart from its default.
        var next = new WorldBall { ObjectId = ball.ObjectId, X = ball.X, Y = ball.Y, Vx = ball.Vx, Vy = ball.Vy };
        next.Step(GameWorld.Size);
        framework.PostResult(next, Params.CommandType.UpdateObject);
        // Dx stays 1 while Dy alternates: frame 10 gives 10 / 10 = 1, odd, so -1, and frame 20
        // gives 2, even, so 1.
        if (frame % 10 == 0)
        {
            framework.PostInput(new WorldInput { Dx = 1, Dy = (frame / 10) % 2 == 0 ? 1 : -1 });
        }

        // At 30 ms a tick, 33 frames take 990 ms, hence about a line a second.
        if (frame % 33 == 0)
        {
            var square = (WorldAvatar)framework.GetObject(m_square!)!;
            ulong hash = WorldHash.Of([framework.GetObject(m_ball)!, square]);
            m_output.WriteLine(string.Format(CultureInfo.InvariantCulture, "tick {0,4}: ball ({1,2},{2,2})  square ({3,2},{4,2})  state hash {5:x16}", frame, next.X, next.Y, square.X, square.Y, hash));
        }
    }

    private void OnInput(ObjectBase obj)
    {
        // Counted before the square is looked up, so the total covers inputs routed to the handler
        // even when no square exists to move.
        m_inputs++;
        var input = (WorldInput)obj;
        CorvidFramework framework = m_framework!;
        if (m_square is null || framework.GetObject(m_square) is not WorldAvatar square)
        {
            return;
        }

        // Owner must be carried over and Moves counted up by hand, because the posted object is a
        // complete new state and not a difference.
        framework.PostResult(
            new WorldAvatar { ObjectId = square.ObjectId, Owner = square.Owner, X = square.X + input.Dx, Y = square.Y + input.Dy, Moves = square.Moves + 1 },
            Params.CommandType.UpdateObject);
    }
}
