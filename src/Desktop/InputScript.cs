using System.Globalization;
using System.Numerics;
using Norva.Engine;

namespace Norva.Desktop;

/// <summary>
/// A small input script replayed at given frames, so a run without a player (a test, a machine with no display)
/// still plays. One action a line: "FRAME ACTION ARGS", frames counted from 0, "#" starts a comment:
/// <c>click X Y</c> (press and release in one frame), <c>press X Y</c>, <c>release X Y</c>, <c>move X Y</c> (window
/// pixels, y down from the top left), <c>wheel AMOUNT</c>, <c>key NAME</c> (a letter or digit, Space, Enter, Escape,
/// Tab, Backspace, Delete, Left, Right, Up, Down, F1 to F12) and <c>shot</c> (a screenshot of that frame).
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
    }

    public readonly record struct Action(int Frame, Kind What, Vector2 At, float Amount, int Key);

    private readonly List<Action> _actions;
    private int _next;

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
            default:
                throw new ArgumentException(where + "unknown action " + p[1]);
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
    public bool Apply(int frame, HeadlessInput input)
    {
        bool shot = false;
        while (_next < _actions.Count && _actions[_next].Frame <= frame)
        {
            Action a = _actions[_next++];
            switch (a.What)
            {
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
            }
        }
        return shot;
    }
}
