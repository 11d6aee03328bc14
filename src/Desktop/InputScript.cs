using System.Globalization;
using System.Numerics;
using Norva.Engine;

namespace Norva.Desktop;

/// <summary>
/// A small input script replayed at given frames, so a run without a player (a test, a machine with no display)
/// still plays. One action a line: "FRAME ACTION ARGS", frames counted from 0, "#" starts a comment:
/// <c>click X Y</c> (press and release in one frame), <c>press X Y</c>, <c>release X Y</c>, <c>move X Y</c> (window
/// pixels, y down from the top left), <c>wheel AMOUNT</c>, <c>key NAME</c> (a letter or digit, Space, Enter, Escape,
/// Tab, Backspace, Delete, Left, Right, Up, Down, F1 to F12), <c>shot</c> (a screenshot of that frame) and <c>aim</c>
/// (a click on the ball the game's <see cref="IAimer"/> chooses for the player's shot, and in the next frame the mouse
/// wheel turned as far as the chosen line needs; nothing when it has no shot to aim), <c>tap NAME</c> (a click on a
/// <see cref="Targets"/> entry where the game shows it) and <c>boards N,N,..</c> (boards the offline slot peer deals
/// next, one a spin, where its game takes forced boards).
/// A game's pace is not known in advance, so the script can wait for what the player would: <c>wait NAME</c> holds
/// the script at its frame until the condition holds (later frames count on from there), and <c>loop NAME</c> ...
/// <c>end</c> plays the lines between again, each pass counted from the loop's frame, until the condition holds
/// (checked at each pass and by each wait inside, which then leaves the loop). A script with these keeps its lines
/// in frame order; loops do not nest. The conditions are the <see cref="Conditions"/>.
/// </summary>
public sealed class InputScript
{
    public enum Kind
    {
        Click,
        Press,
        Release,
        Move,
        Wheel,
        Key,
        Shot,
        Aim,
        Wait,
        Loop,
        End,
        Tap,
        Boards,
    }

    /// <summary>
    /// What a script can wait for: the lobby with its rooms listed (the billiards lobby or the template application's),
    /// a billiards table's scene, the tutorial on screen, the player's own turn with the shot controls up, a result
    /// with its buttons (a billiards frame, the free games of Vorkan, Fizzlewick and Orchalune), Orchalune's free-game
    /// choice with its buttons up, a snooker colour put back on its spot since the last shot began, a snooker foul's
    /// tip line (both also once the frame's result is up, so that a wait for one ends with the frame), in the
    /// template application its login screen free for a button, a game's room list and the portrait game showing its
    /// server, and in Tarnquill the idle spin button, the dig sites, the attack's buildings, the target list, the
    /// building view, a message box, the news list, the unread-news flag, the player on the second island or later and
    /// the top bar's menu open with no news banner over its entries.
    /// </summary>
    public static readonly IReadOnlyList<string> Conditions = new[] { "lobby", "table", "guide", "turn", "result", "choice", "respot", "foul", "login", "rooms", "game", "spin", "dig", "attack", "targets", "build", "box", "news", "unread", "island2", "menu" };

    /// <summary>
    /// What a script can tap where the game places it (<c>tap NAME</c>, a click on its centre; nothing when it is not
    /// on screen): in Tarnquill the spin button, the next dig site of a steal raid, the first building an attack can hit, the first
    /// row's button of the raid target list, the first building's forge or repair button (the forging guide's while it is up), the
    /// top bar's island, home, news and menu buttons, the menu's setting and exit, the setting panel's low-quality
    /// toggle, the open dialog's close button, the attack card's revenge button, and the attack result's or else the
    /// message box's confirm button.
    /// </summary>
    public static readonly IReadOnlyList<string> Targets = new[] { "spin", "dig", "marker", "row", "build", "forging", "home", "newsbutton", "more", "setting", "exit", "low", "close", "revenge", "ok" };

    /// <summary>What the <c>aim</c> action asks of the game: where to click for a shot, then how far to turn the wheel.</summary>
    public interface IAimer
    {
        /// <summary>Chooses a shot; the window point (pixels, y down) of the ball to click for it, or null for none.</summary>
        Vector2? ChooseShot();

        /// <summary>Wheel notches that turn the cue from where the click left it onto the chosen shot.</summary>
        float WheelTurn();
    }

    public readonly record struct Action(int Frame, Kind What, Vector2 At, float Amount, int Key, string Condition = null, int[] Boards = null);

    private readonly List<Action> _actions;
    private int _next;

    /// <summary>The line-order index of the next action to play (the count of actions when all have played).</summary>
    public int Next => _next;

    // frames spent waiting, or jumped back by loops: the script's own frame is the run's frame less this
    private int _shift;
    private int _loop = -1;

    // an aim's click was made last frame: its wheel turn is due
    private bool _turnWheel;

    private InputScript(List<Action> actions)
    {
        // a stable sort: actions of one frame keep the order they were written in
        _actions = actions.OrderBy(a => a.Frame).ToList();
    }

    public IReadOnlyList<Action> Actions => _actions;

    /// <summary>The last frame an action is given for; -1 for an empty script.</summary>
    public int LastFrame => _actions.Count == 0 ? -1 : _actions[^1].Frame;

    public static InputScript Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException("input script " + path + " cannot be read: " + ex.Message);
        }
        return Parse(text, path);
    }

    /// <summary>Reads a script; a line that is not an action throws <see cref="ArgumentException"/> naming it.</summary>
    public static InputScript Parse(string text, string name = "input script")
    {
        var actions = new List<Action>();
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0)
            {
                line = line.Substring(0, hash);
            }
            string[] p = line.Split((char[])null, StringSplitOptions.RemoveEmptyEntries);
            if (p.Length == 0)
            {
                continue;
            }
            string where = name + " line " + (i + 1) + ": ";
            if (p.Length < 2 || !int.TryParse(p[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame))
            {
                throw new ArgumentException(where + "expected FRAME ACTION, got \"" + line.Trim() + "\"");
            }
            actions.Add(ParseAction(frame, p, where));
        }
        CheckFlow(actions, name);
        return new InputScript(actions);
    }

    private static Action ParseAction(int frame, string[] p, string where)
    {
        void Args(int n)
        {
            if (p.Length != n + 2)
            {
                throw new ArgumentException(where + p[1] + " takes " + n + " value" + (n == 1 ? "" : "s"));
            }
        }

        float Number(int i)
        {
            if (!float.TryParse(p[i], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
            {
                throw new ArgumentException(where + "\"" + p[i] + "\" is not a number");
            }
            return v;
        }

        switch (p[1].ToLowerInvariant())
        {
            case "click":
            case "press":
            case "release":
            case "move":
                Args(2);
                Kind kind = p[1].ToLowerInvariant() switch
                {
                    "click" => Kind.Click,
                    "press" => Kind.Press,
                    "release" => Kind.Release,
                    _ => Kind.Move,
                };
                return new Action(frame, kind, new Vector2(Number(2), Number(3)), 0f, 0);
            case "wheel":
                Args(1);
                return new Action(frame, Kind.Wheel, default, Number(2), 0);
            case "key":
                Args(1);
                return new Action(frame, Kind.Key, default, 0f, KeyCode(p[2]) ?? throw new ArgumentException(where + "unknown key " + p[2]));
            case "shot":
                Args(0);
                return new Action(frame, Kind.Shot, default, 0f, 0);
            case "aim":
                Args(0);
                return new Action(frame, Kind.Aim, default, 0f, 0);
            case "wait":
            case "loop":
                Args(1);
                if (!Conditions.Contains(p[2]))
                {
                    throw new ArgumentException(where + "unknown condition " + p[2] + " (known: " + string.Join(", ", Conditions) + ")");
                }
                return new Action(frame, p[1].ToLowerInvariant() == "wait" ? Kind.Wait : Kind.Loop, default, 0f, 0, p[2]);
            case "end":
                Args(0);
                return new Action(frame, Kind.End, default, 0f, 0);
            case "boards":
                Args(1);
                return new Action(frame, Kind.Boards, default, 0f, 0, null, p[2].Split(',').Select(b =>
                    int.TryParse(b, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 0 ? n : throw new ArgumentException(where + "\"" + b + "\" is not a board")).ToArray());
            case "tap":
                Args(1);
                if (!Targets.Contains(p[2]))
                {
                    throw new ArgumentException(where + "unknown target " + p[2] + " (known: " + string.Join(", ", Targets) + ")");
                }
                return new Action(frame, Kind.Tap, default, 0f, 0, p[2]);
            default:
                throw new ArgumentException(where + "unknown action " + p[1]);
        }
    }

    // waits and loops replay lines in the order written: frames must not go back, and each loop has its end
    private static void CheckFlow(List<Action> actions, string name)
    {
        if (!actions.Any(a => a.What is Kind.Wait or Kind.Loop or Kind.End))
        {
            return;
        }
        bool inLoop = false;
        for (int i = 0; i < actions.Count; i++)
        {
            Action a = actions[i];
            if (i > 0 && a.Frame < actions[i - 1].Frame)
            {
                throw new ArgumentException(name + ": with wait or loop, frames must be in order (frame " + a.Frame + " after " + actions[i - 1].Frame + ")");
            }
            if (a.What == Kind.Loop && inLoop)
            {
                throw new ArgumentException(name + ": loops do not nest (frame " + a.Frame + ")");
            }
            if (a.What == Kind.End && !inLoop)
            {
                throw new ArgumentException(name + ": end without loop (frame " + a.Frame + ")");
            }
            inLoop = a.What == Kind.Loop || (inLoop && a.What != Kind.End);
        }
        if (inLoop)
        {
            throw new ArgumentException(name + ": loop without end");
        }
    }

    private static int? KeyCode(string name)
    {
        if (name.Length == 1 && char.IsAsciiLetterOrDigit(name[0]))
        {
            return Keys.Of(name[0]);
        }
        if (name.Length >= 2 && (name[0] == 'F' || name[0] == 'f') && int.TryParse(name.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out int f) && f is >= 1 and <= 12)
        {
            return Keys.F(f);
        }
        return name.ToLowerInvariant() switch
        {
            "space" => Keys.Space,
            "enter" => Keys.Enter,
            "escape" => Keys.Escape,
            "tab" => Keys.Tab,
            "backspace" => Keys.Backspace,
            "delete" => Keys.Delete,
            "left" => Keys.Left,
            "right" => Keys.Right,
            "up" => Keys.Up,
            "down" => Keys.Down,
            _ => null,
        };
    }

    /// <summary>
    /// Hands the actions of <paramref name="frame"/> to the input the loop polls next; returns whether one of them
    /// asks for a screenshot of the frame. Frames are replayed in order, once each.
    /// </summary>
    /// <param name="holds">Whether a condition holds now; null: none ever does.</param>
    /// <param name="aimer">The game's shot choice for <c>aim</c>; null: aims do nothing.</param>
    /// <param name="where">The window point of a target for <c>tap</c>, null when it is not on screen; null: taps do nothing.</param>
    /// <param name="deal">Takes the boards of <c>boards</c> for the offline slot peer to deal next; null: they go nowhere.</param>
    /// <param name="told">Hears a line when a wait's condition is met ("input: CONDITION at frame N"), for runs timed from a state of the game rather than from the start; null: nobody.</param>
    public bool Apply(int frame, HeadlessInput input, Func<string, bool> holds = null, IAimer aimer = null, Func<string, Vector2?> where = null, Action<int[]> deal = null,
        Action<string> told = null)
    {
        bool Holds(string condition) => holds != null && holds(condition);
        bool shot = false;
        if (_turnWheel)
        {
            // the pointer still rests on the clicked ball, over the table
            _turnWheel = false;
            input.ScrollWheel(aimer.WheelTurn());
        }
        while (_next < _actions.Count && _actions[_next].Frame <= frame - _shift)
        {
            Action a = _actions[_next++];
            switch (a.What)
            {
                case Kind.Wait:
                    // the script stands at the wait's frame while it waits, and goes on from there
                    _shift = frame - a.Frame;
                    if (_loop >= 0 && Holds(_actions[_loop].Condition))
                    {
                        LeaveLoop();
                    }
                    else if (!Holds(a.Condition))
                    {
                        _next--;
                        return shot;
                    }
                    else
                    {
                        told?.Invoke("input: " + a.Condition + " at frame " + frame.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    }
                    break;
                case Kind.Loop:
                    _loop = _next - 1;
                    if (Holds(a.Condition))
                    {
                        LeaveLoop();
                    }
                    break;
                case Kind.End:
                    if (!Holds(_actions[_loop].Condition))
                    {
                        // the next pass starts at the loop's frame, in the next frame of the run
                        _shift = frame + 1 - _actions[_loop].Frame;
                        _next = _loop + 1;
                        return shot;
                    }
                    _loop = -1;
                    break;
                case Kind.Click:
                    input.Tap(a.At);
                    break;
                case Kind.Press:
                    input.SetPointer(a.At, true);
                    break;
                case Kind.Release:
                    input.SetPointer(a.At, false);
                    break;
                case Kind.Move:
                    input.MovePointer(a.At);
                    break;
                case Kind.Wheel:
                    input.ScrollWheel(a.Amount);
                    break;
                case Kind.Key:
                    input.PressKey(a.Key);
                    break;
                case Kind.Shot:
                    shot = true;
                    break;
                case Kind.Boards:
                    deal?.Invoke(a.Boards);
                    break;
                case Kind.Tap:
                    if (where?.Invoke(a.Condition) is { } point)
                    {
                        input.Tap(point);
                    }
                    break;
                case Kind.Aim:
                    if (aimer?.ChooseShot() is { } at)
                    {
                        input.Tap(at);
                        _turnWheel = true;
                    }
                    break;
            }
        }
        return shot;
    }

    // on past the loop's end, whose later lines count on from the script's frame now
    private void LeaveLoop()
    {
        int end = _actions.FindIndex(_loop, a => a.What == Kind.End);
        _next = end + 1;
        _loop = -1;
    }
}
