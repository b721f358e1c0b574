/*
 * Plays keyframed clips on an object and its children, driven by a small state machine. Clips and
 * controllers are built up by chained calls, then an Animator looks a state up by name, resolves
 * its track paths to transforms and poses them. On each Update it takes at most one trigger
 * transition, fires the events passed since the last frame, then samples the tracks at the new
 * time. Event methods run in the middle of that step and may switch state, so playback checks its
 * clip again after firing.
 */
using System.Numerics;

namespace CountAlong.Engine;

/// <summary>
/// Decides both how a track is sampled (Active steps, the others blend) and which part of the
/// target Apply writes.
/// </summary>
public enum AnimProperty { Position, Rotation, Scale, Color, Active }

/// <summary>One keyed value of a track; vectors use x, y, z (and w for colour alpha).</summary>
public readonly record struct Keyframe(float time, Vector4 value);

/// <summary>Keyframes of one property of one object, found by path below the animator's object ("" is itself).</summary>
public sealed class AnimTrack
{
    public AnimTrack(string path, AnimProperty property, Keyframe[] keys)
    {
        this.path = path;
        this.property = property;
        this.keys = keys;
    }

    public string path { get; }
    public AnimProperty property { get; }
    /// <summary>
    /// Must be in ascending time order, because Sample stops at the first key at or after the asked
    /// time. The array is held by reference, not copied.
    /// </summary>
    public Keyframe[] keys { get; }

    /// <summary>
    /// Times before the first key give its value and times after the last give the last one. In
    /// between, keys of 10 at 0 s and 20 at 2 s give f = 0.25 and so 12.5 at 0.5 s. Two keys at the
    /// same time make a jump.
    /// </summary>
    public Vector4 Sample(float t)
    {
        var k = keys;
        if (k.Length == 0) return Vector4.Zero;
        if (t <= k[0].time) return k[0].value;
        for (int i = 1; i < k.Length; i++)
        {
            if (t <= k[i].time)
            {
                // Visibility can't be blended, so the earlier key holds: on at 0 s and off at 1 s
                // is still on at 0.5 s.
                if (property == AnimProperty.Active) return k[i - 1].value;
                float span = k[i].time - k[i - 1].time;
                float f = span <= 0 ? 1 : (t - k[i - 1].time) / span;
                return Vector4.Lerp(k[i - 1].value, k[i].value, f);
            }
        }
        return k[^1].value;
    }
}

/// <summary>A method called on the animator's object at a set time of a state.</summary>
public readonly record struct AnimEvent(float time, string method);

/// <summary>A state's motion: tracks and events over a length in seconds.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop = false)
    {
        this.name = name;
        // The minimum keeps the length above zero, since normalizedTime divides by it and looping
        // takes a remainder by it.
        this.length = Math.Max(1e-3f, length);
        this.loop = loop;
    }

    public string name { get; }
    public float length { get; }
    public bool loop { get; }
    /// <summary>State that follows when a non-looping clip ends (null holds the last pose).</summary>
    public string? next { get; set; }
    public readonly List<AnimTrack> tracks = new();
    public readonly List<AnimEvent> events = new();

    /// <summary>
    /// Appends a track and returns the same clip for chaining; the typed helpers below pack their
    /// values into a Vector4 and end here. Add tracks before an Animator first plays the clip,
    /// because it sizes its target array from the track count then.
    /// </summary>
    public AnimationClip Track(string path, AnimProperty property, params (float t, Vector4 v)[] keys)
    {
        tracks.Add(new AnimTrack(path, property, keys.Select(k => new Keyframe(k.t, k.v)).ToArray()));
        return this;
    }

    public AnimationClip Position(string path, params (float t, Vector3 v)[] keys) =>
        Track(path, AnimProperty.Position, keys.Select(k => (k.t, new Vector4(k.v, 0))).ToArray());

    /// <summary>Euler angles in degrees, interpolated per axis.</summary>
    public AnimationClip Rotation(string path, params (float t, Vector3 v)[] keys) =>
        Track(path, AnimProperty.Rotation, keys.Select(k => (k.t, new Vector4(k.v, 0))).ToArray());

    public AnimationClip Scale(string path, params (float t, Vector3 v)[] keys) =>
        Track(path, AnimProperty.Scale, keys.Select(k => (k.t, new Vector4(k.v, 0))).ToArray());

    public AnimationClip Tint(string path, params (float t, Color c)[] keys) =>
        Track(path, AnimProperty.Color, keys.Select(k => (k.t, new Vector4(k.c.r, k.c.g, k.c.b, k.c.a))).ToArray());

    public AnimationClip Visible(string path, params (float t, bool on)[] keys) =>
        Track(path, AnimProperty.Active, keys.Select(k => (k.t, new Vector4(k.on ? 1 : 0, 0, 0, 0))).ToArray());

    public AnimationClip Event(float time, string method)
    {
        events.Add(new AnimEvent(time, method));
        return this;
    }

    public AnimationClip Then(string state)
    {
        next = state;
        return this;
    }
}

/// <summary>Named states and the trigger transitions between them.</summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, AnimationClip> _states = new(StringComparer.Ordinal);
    /// <summary>
    /// Checked in the order added, so the first matching transition wins when several could fire.
    /// </summary>
    private readonly List<(string? from, string trigger, string to)> _transitions = new();

    public AnimatorController(string name) { this.name = name; }

    public string name { get; }
    public string? defaultState { get; private set; }

    public AnimatorController State(string stateName, AnimationClip clip, bool isDefault = false)
    {
        // A state added again under the same name replaces the earlier clip.
        _states[stateName] = clip;
        if (isDefault) defaultState = stateName;
        return this;
    }

    public AnimatorController Default(string stateName)
    {
        defaultState = stateName;
        return this;
    }

    /// <summary>When <paramref name="trigger"/> is set in state <paramref name="from"/> (null: any state), go to <paramref name="to"/>.</summary>
    public AnimatorController OnTrigger(string trigger, string to, string? from = null)
    {
        _transitions.Add((from, trigger, to));
        return this;
    }

    public AnimationClip? GetState(string stateName) => _states.TryGetValue(stateName, out var c) ? c : null;
    public bool HasState(string stateName) => _states.ContainsKey(stateName);
    internal IReadOnlyList<(string? from, string trigger, string to)> Transitions => _transitions;
}

/// <summary>
/// Plays named states of its controller on this object and its children: keyframed position, rotation,
/// scale, colour and visibility, with events that call methods of this object's components.
/// </summary>
public sealed class Animator : Component
{
    private AnimatorController? _controller;
    private AnimationClip? _clip;
    /// <summary>
    /// Triggers stay set across frames until a transition uses them or ResetTrigger removes them.
    /// </summary>
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private readonly Dictionary<AnimationClip, Transform?[]> _targets = new();
    /// <summary>
    /// Runs parallel to the current clip's tracks: entry i is the target of track i.
    /// </summary>
    private Transform?[]? _currentTargets;
    private float _time;
    private bool _playing;

    public float speed = 1f;
    public AnimatorController? runtimeAnimatorController
    {
        get => _controller;
        // Cached targets are dropped and playback stops. Start runs the default state only once,
        // so a controller set later needs a call to Play.
        set { _controller = value; _targets.Clear(); _clip = null; _playing = false; }
    }

    public string? currentState { get; private set; }
    public float stateTime => _time;
    public bool isPlaying => _playing;
    public float normalizedTime => _clip == null ? 0 : _time / _clip.length;

    public override void Start()
    {
        // A Play call made before Start takes precedence over the default state.
        if (_clip == null && _controller?.defaultState != null) Play(_controller.defaultState);
    }

    /// <summary>Starts a state from its beginning (a missing state or controller does nothing).</summary>
    public void Play(string stateName, int layer = -1, float normalizedStart = 0f)
    {
        var clip = _controller?.GetState(stateName);
        if (clip == null) return;
        _clip = clip;
        currentState = stateName;
        // A start of 0.5 in a 2 s clip begins at 1 s, and events before that point don't fire.
        _time = Math.Clamp(normalizedStart, 0, 1) * clip.length;
        _playing = true;
        _currentTargets = TargetsFor(clip);
        // Poses the targets at once instead of waiting for the next Update. Events at time 0 are
        // left for that Update.
        Apply(_time);
        Runtime.MarkVisualChange();
    }

    public void SetTrigger(string trigger) => _triggers.Add(trigger);
    public void ResetTrigger(string trigger) => _triggers.Remove(trigger);
    public bool IsTriggerSet(string trigger) => _triggers.Contains(trigger);

    /// <summary>Stops playback and keeps the current pose.</summary>
    public void StopPlayback() => _playing = false;

    /// <summary>
    /// Resolves each path once per clip and keeps the result until the controller is set again. A
    /// path that isn't found is stored as null, which Apply skips, so children must exist before
    /// the clip first plays.
    /// </summary>
    private Transform?[] TargetsFor(AnimationClip clip)
    {
        if (_targets.TryGetValue(clip, out var t)) return t;
        t = new Transform?[clip.tracks.Count];
        for (int i = 0; i < t.Length; i++)
        {
            var p = clip.tracks[i].path;
            t[i] = p.Length == 0 ? transform : transform.Find(p);
        }
        _targets[clip] = t;
        return t;
    }

    public override void Update()
    {
        if (_controller == null) return;
        if (_triggers.Count > 0)
        {
            var trs = _controller.Transitions;
            for (int i = 0; i < trs.Count; i++)
            {
                var tr = trs[i];
                // A trigger that leads to the state already playing is not consumed and stays set.
                if ((tr.from == null || tr.from == currentState) && _triggers.Contains(tr.trigger) && tr.to != currentState)
                {
                    _triggers.Remove(tr.trigger);
                    Play(tr.to);
                    // One transition per frame; the new state then advances by this frame's time
                    // below.
                    break;
                }
            }
        }
        if (!_playing || _clip == null) return;
        float prev = _time;
        float next = prev + Time.deltaTime * speed;
        var clip = _clip;
        if (next >= clip.length)
        {
            FireEvents(clip, prev, clip.length);
            // An event method may have called Play or StopPlayback; going on would overwrite the
            // time that Play set.
            if (_clip != clip || !_playing) return;
            if (clip.loop)
            {
                next %= clip.length;
                // With length 2, a step from 1.9 to 2.1 first fires events up to 2, then wraps to
                // 0.1 and fires those up to 0.1. The start just below zero lets events at time 0
                // fire on each wrap.
                FireEvents(clip, -1e-6f, next);
                _time = next;
            }
            else
            {
                _time = clip.length;
                // The end pose is applied before the next state starts, so properties that state
                // doesn't animate rest at their final values.
                Apply(_time);
                if (clip.next != null && _controller.HasState(clip.next)) Play(clip.next);
                else _playing = false;
                return;
            }
        }
        else
        {
            FireEvents(clip, prev, next);
            if (_clip != clip || !_playing) return;
            _time = next;
        }
        Apply(_time);
    }

    private void FireEvents(AnimationClip clip, float from, float to)
    {
        var evs = clip.events;
        for (int i = 0; i < evs.Count; i++)
        {
            var e = evs[i];
            // The range excludes its start and includes its end, so an event on a frame boundary
            // isn't fired by both frames. The second part admits events at time 0 on the first
            // step, but not while time stands still.
            if (e.time > from && e.time <= to || from == 0 && e.time == 0 && to > 0)
            {
                gameObject.SendMessage(e.method);
                // The remaining events belong to a clip that is no longer playing.
                if (_clip != clip) return;
            }
        }
    }

    private void Apply(float t)
    {
        if (_clip == null || _currentTargets == null) return;
        var tracks = _clip.tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            var target = _currentTargets[i];
            if (target == null) continue;
            var v = tracks[i].Sample(t);
            switch (tracks[i].property)
            {
                case AnimProperty.Position: target.localPosition = new Vector3(v.X, v.Y, v.Z); break;
                case AnimProperty.Rotation: target.localRotation = Mathx.Euler(v.X, v.Y, v.Z); break;
                case AnimProperty.Scale: target.localScale = new Vector3(v.X, v.Y, v.Z); break;
                case AnimProperty.Color:
                    var c = new Color(v.X, v.Y, v.Z, v.W);
                    var sr = target.gameObject.GetComponent<SpriteRenderer>();
                    if (sr != null) sr.color = c;
                    var g = target.gameObject.GetComponent<Graphic>();
                    if (g != null) g.color = c;
                    break;
                case AnimProperty.Active:
                    bool on = v.X > 0.5f;
                    // Sets the active state only when it changes, as this runs every frame.
                    if (target.gameObject.activeSelf != on) target.gameObject.SetActive(on);
                    break;
            }
        }
    }
}
