/*
 * Carries out automation requests against the running game and answers each with a JSON object.
 * List, Press, Read and Joystick touch the scene directly, so the caller must already be on the
 * main thread. The asynchronous commands may start on another thread: they post their scene work
 * through OnMain, send input to the host and wait for frames to pass before answering. WaitScene
 * and WaitWidget share a polling loop that looks again by reposting itself. Widgets are looked up
 * anew for each command through Find, which can also return a hidden node, so commands that need a
 * visible one check for it themselves.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Input;
using Velmora.Engine.UI;

namespace Velmora.Engine.Automation;

/// <summary>What the automation driver's commands do; everything that touches the game runs on the main thread.</summary>
internal sealed class AutomationCommands(GameHost host)
{
    private IEnumerable<Node> AllNodes() => host.Scenes.AllNodes();

    /// <summary>The node a <see cref="NodePath"/> names, preferring one that is shown.</summary>
    private Node? Find(string path)
    {
        Node? fallback = null;
        foreach (var n in host.Scenes.FindAll(path))
        {
            if (IsVisible(n))
            {
                return n;
            }
            // Keeps the first hidden match, so Press and Read can still answer about a node that
            // is not shown.
            fallback ??= n;
        }
        return fallback;
    }

    /// <summary>
    /// Layout from the previous frame still counts, since a command may run before the current
    /// frame's layout: at frame 120 a node laid out in 119 passes, one from 118 does not.
    /// </summary>
    private bool IsVisible(Node n) =>
        n.ActiveInHierarchy && n.HasRect && n.Rect.LaidOutFrame >= host.Time.FrameCount - 1 && n.Rect.DrawnAlpha > 0.01f;

    public JsonObject List()
    {
        var widgets = new JsonArray();
        foreach (var n in AllNodes())
        {
            var widget = n.GetComponent<Widget>();
            if (widget is null || !IsVisible(n))
            {
                continue;
            }
            var r = n.Rect.ScreenRect;
            var item = new JsonObject
            {
                ["name"] = n.Name,
                ["type"] = MainType(n),
                ["text"] = TextOf(n),
                ["rect"] = new JsonArray(Round(r.X), Round(r.Y), Round(r.W), Round(r.H)),
            };
            if (n.GetComponent<Button>() is { } b)
            {
                item["interactable"] = b.Interactable;
            }
            if (n.GetComponent<Toggle>() is { } t)
            {
                item["on"] = t.IsOn;
                item["interactable"] = t.Interactable;
            }
            if (n.GetComponent<InputField>() is { } f)
            {
                item["focused"] = f.IsFocused;
                item["interactable"] = f.Interactable;
            }
            widgets.Add(item);
        }
        return AutomationServer.Ok(new JsonObject
        {
            ["scene"] = host.Scenes.ActiveScene.Name,
            ["screen"] = new JsonArray(host.ScreenWidth, host.ScreenHeight),
            ["widgets"] = widgets,
        });
    }

    private static float Round(float v) => MathF.Round(v, 1);

    private static string MainType(Node n)
    {
        // The order decides when a node carries several of these: a Button with an Image is
        // reported as Button. Types are compared exactly, so a derived class does not match its
        // base here.
        foreach (var t in new[] { typeof(Button), typeof(Toggle), typeof(InputField), typeof(VirtualJoystick), typeof(ScrollList), typeof(ProgressBar), typeof(Label), typeof(Image) })
        {
            if (n.Behaviours.Any(b => b.GetType() == t && !b.IsDestroyed))
            {
                return t.Name;
            }
        }
        // Reached when no listed type matched. The node must have a Widget, which List has checked
        // before calling.
        return n.GetComponent<Widget>()!.GetType().Name;
    }

    /// <summary>The text a widget shows: its own label or field, else the first label under it.</summary>
    private static string TextOf(Node n) =>
        n.GetComponent<InputField>()?.Text
        ?? n.GetComponent<Label>()?.DisplayText
        ?? n.GetComponentInChildren<Label>()?.DisplayText
        ?? "";

    public JsonObject Press(string name)
    {
        var node = Find(name);
        if (node is null)
        {
            return AutomationServer.Error("no widget named " + name);
        }
        // Null means the node has neither component. A Button that refuses gives false, not null,
        // so the Toggle is not tried after it.
        var pressed = node.GetComponent<Button>()?.Press() ?? node.GetComponent<Toggle>()?.Press();
        return pressed switch
        {
            true => AutomationServer.Ok(),
            false => AutomationServer.Error(name + " ignored the press (inactive or not interactable)"),
            null => AutomationServer.Error(name + " is not a button or a toggle"),
        };
    }

    public JsonObject Read(string name)
    {
        var node = Find(name);
        return node is null
            ? AutomationServer.Error("no widget named " + name)
            : AutomationServer.Ok(new JsonObject { ["text"] = TextOf(node), ["visible"] = IsVisible(node) });
    }

    public JsonObject Joystick(JsonObject request)
    {
        var release = request["release"]?.GetValue<bool>() ?? false;
        // A missing axis counts as 0, so a request with only x = 1 gives (1, 0). A release sets
        // the override to null instead.
        Vector2? direction = release ? null : new Vector2(
            (float)(request["x"]?.GetValue<double>() ?? 0),
            (float)(request["y"]?.GetValue<double>() ?? 0));
        var sticks = AllNodes().SelectMany(n => n.GetComponents<VirtualJoystick>()).ToList();
        foreach (var stick in sticks)
        {
            stick.Override = direction;
        }
        return sticks.Count == 0 ? AutomationServer.Error("no joystick in the scene") : AutomationServer.Ok(new JsonObject { ["sticks"] = sticks.Count });
    }

    public async Task<JsonObject> Click(string name)
    {
        // Position and cover are worked out in one main-thread step, so both describe the same
        // moment.
        var (at, coveredBy) = await OnMain(() =>
        {
            if (Find(name) is not { } n || !IsVisible(n))
            {
                return ((Vector2?)null, (string?)null);
            }
            var centre = n.Rect.ScreenRect.Center;
            var top = host.Ui.HitTest(centre);
            // Compares nodes, so a child of the widget that is hit on top counts as a cover too.
            // Hitting nothing does not.
            return (centre, top is not null && !ReferenceEquals(top.Node, n) ? NodePath.Of(top.Node) : null);
        }).ConfigureAwait(false);
        if (at is not { } p)
        {
            return AutomationServer.Error("no visible widget named " + name);
        }
        if (coveredBy is not null)
        {
            // A player's click there would land on what covers the widget; say so rather than click it.
            return AutomationServer.Error(name + " is covered by " + coveredBy);
        }
        host.PostInput(i =>
        {
            // The pointer moves first, so that the press lands on the widget and not at the old
            // position.
            i.MovePointer(p);
            i.PointerDown();
        });
        // Keeps the press and the release in separate frames, so the game sees the button held in
        // between.
        await NextFrame().ConfigureAwait(false);
        host.PostInput(i => i.PointerUp());
        // Waits for the release to be taken in, so a command sent after this answer finds the
        // click handled.
        await NextFrame().ConfigureAwait(false);
        return AutomationServer.Ok();
    }

    public async Task<JsonObject> Type(string name, string text)
    {
        var field = await OnMain(() => Find(name)?.GetComponent<InputField>()).ConfigureAwait(false);
        if (field is null)
        {
            return AutomationServer.Error("no input field named " + name);
        }
        await OnMain(() =>
        {
            field.Activate();
            // OnMain needs a result; the value itself is not used.
            return true;
        }).ConfigureAwait(false);
        host.PostInput(i => i.Type(text));
        await NextFrame().ConfigureAwait(false);
        // Reads the text back from the field, so the answer shows what it really holds after
        // typing.
        return await OnMain(() => AutomationServer.Ok(new JsonObject { ["text"] = field.Text })).ConfigureAwait(false);
    }

    public async Task<JsonObject> Key(string keyName)
    {
        // A missing key arrives as an empty string and fails to parse. The name is qualified
        // because a bare Key in an expression means this method.
        if (!Enum.TryParse<Key>(keyName, ignoreCase: true, out var key) || key == Input.Key.None)
        {
            return AutomationServer.Error("unknown key " + keyName);
        }
        host.PostInput(i => i.Tap(key));
        await NextFrame().ConfigureAwait(false);
        return AutomationServer.Ok();
    }

    /// <summary>
    /// A scene change still pending does not count as arrived, even if the active scene already has
    /// the wanted name.
    /// </summary>
    public Task<JsonObject> WaitScene(string name, double timeout) =>
        WaitFor(() => host.Scenes.ActiveScene.Name == name && host.Scenes.PendingSceneName is null, timeout, "scene " + name);

    public Task<JsonObject> WaitWidget(string name, double timeout) =>
        WaitFor(() => Find(name) is { } n && IsVisible(n), timeout, "widget " + name);

    public async Task<JsonObject> Screenshot(string path)
    {
        var done = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The callback completes the task once the host reports the saved path. When the request
        // is refused, the method returns without waiting for it.
        var asked = await OnMain(() => host.TryRequestScreenshot(Path.GetFullPath(path), p => done.TrySetResult(p))).ConfigureAwait(false);
        if (!asked)
        {
            return AutomationServer.Error("this host draws no picture (headless)");
        }
        var saved = await done.Task.WaitAsync(TimeSpan.FromSeconds(30)).ConfigureAwait(false);
        return AutomationServer.Ok(new JsonObject { ["path"] = saved });
    }

    /// <summary>
    /// Polls the condition on the main thread without blocking it, until it holds, the real-time
    /// deadline passes or the game is asked to quit.
    /// </summary>
    private async Task<JsonObject> WaitFor(Func<bool> condition, double timeout, string what)
    {
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var deadline = host.Clock.RealSeconds + timeout;
        void Check()
        {
            bool met;
            try
            {
                // Tested before the deadline, so even a time-out of 0 gets one look.
                met = condition();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Hands the failure to the awaiting caller; otherwise the task would never
                // complete, as Check is not posted again.
                done.TrySetException(e);
                return;
            }
            if (met)
            {
                done.TrySetResult(true);
            }
            else if (host.Clock.RealSeconds >= deadline || host.QuitRequested)
            {
                // Quitting ends the wait too, and gives the same timed-out answer.
                done.TrySetResult(false);
            }
            else
            {
                // Posting again looks once more in the next frame.
                host.MainThread.Post(Check);
            }
        }
        host.MainThread.Post(Check);
        return await done.Task.ConfigureAwait(false)
            ? AutomationServer.Ok()
            : AutomationServer.Error("timed out after " + timeout.ToString(CultureInfo.InvariantCulture) + " s waiting for " + what);
    }

    /// <summary>
    /// Runs work on the main thread and gives its result, or its exception, to whoever awaits the
    /// task. Continuations run asynchronously, so the caller's next steps do not execute inside the
    /// main thread's queue.
    /// </summary>
    private Task<T> OnMain<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        host.MainThread.Post(() =>
        {
            try
            {
                done.SetResult(work());
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                done.SetException(e);
            }
        });
        return done.Task;
    }

    /// <summary>Resolves once a whole frame has passed, so input posted before it has been taken in.</summary>
    private Task NextFrame()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // One post could run before the input is processed. The inner one is queued only when the
        // outer runs, which puts it a frame later.
        host.MainThread.Post(() => host.MainThread.Post(() => done.TrySetResult()));
        return done.Task;
    }
}
