using System.Collections;

namespace BusCity.Runtime;

/// <summary>A running timed sequence (an iterator resumed by the frame loop).</summary>
public sealed class Sequence
{
    internal Behaviour Owner = null!;
    internal IEnumerator Routine = null!;
    internal WaitKind Kind;
    internal double ResumeAt;
    internal int YieldFrame;
    internal Sequence? WaitingOn;
    public bool Finished { get; internal set; }
}

internal enum WaitKind { Frame, Seconds, EndOfFrame, Other }

internal sealed class SequenceRunner
{
    private readonly List<Sequence> _running = new();
    private bool _inFramePhase;

    public int Count => _running.Count;

    public Sequence Start(Behaviour owner, IEnumerator routine)
    {
        var s = new Sequence { Owner = owner, Routine = routine };
        (owner.Sequences ??= new List<Sequence>()).Add(s);
        Step(s);
        if (!s.Finished) _running.Add(s);
        return s;
    }

    public void Stop(Sequence s)
    {
        if (s.Finished) return;
        Finish(s);
    }

    private void Finish(Sequence s)
    {
        s.Finished = true;
        s.Owner.Sequences?.Remove(s);
        if (s.Routine is IDisposable d) d.Dispose();
    }

    /// <summary>Advances the iterator once and classifies what it waits for.</summary>
    private void Step(Sequence s)
    {
        bool more;
        try
        {
            more = s.Routine.MoveNext();
        }
        catch (Exception e)
        {
            // Finish first: with rethrowing on, Report does not return.
            if (!s.Finished) Finish(s);
            Engine.Report(e, s.Owner);
            return;
        }
        if (!more || s.Finished) { if (!s.Finished) Finish(s); return; }
        s.YieldFrame = Time.frameCount;
        var y = s.Routine.Current;
        switch (y)
        {
            case null:
                s.Kind = WaitKind.Frame;
                break;
            case Wait.WaitSeconds w:
                s.Kind = WaitKind.Seconds;
                s.ResumeAt = Time.TimeExact + w.Value;
                Wait.Return(w);
                break;
            case Sequence other:
                s.Kind = WaitKind.Other;
                s.WaitingOn = other;
                break;
            default:
                if (ReferenceEquals(y, Wait.EndOfFrame)) { s.Kind = WaitKind.EndOfFrame; }
                else s.Kind = WaitKind.Frame;
                break;
        }
    }

    /// <summary>Resumes frame and seconds waits, after Update. A wait yielded earlier in this same frame
    /// (a sequence started from Start, Update or a fixed step) holds until the next frame.</summary>
    public void ResumeFrame()
    {
        _inFramePhase = true;
        try
        {
            int frame = Time.frameCount;
            int n = _running.Count;
            for (int i = 0; i < n; i++)
            {
                var s = _running[i];
                if (s.Finished) continue;
                switch (s.Kind)
                {
                    case WaitKind.Frame:
                        if (s.YieldFrame != frame) Step(s);
                        break;
                    case WaitKind.Seconds:
                        if (s.YieldFrame != frame && Time.TimeExact >= s.ResumeAt - 1e-9) Step(s);
                        break;
                    case WaitKind.Other:
                        if (s.WaitingOn == null || s.WaitingOn.Finished) { s.WaitingOn = null; Step(s); }
                        break;
                    case WaitKind.EndOfFrame:
                        break;
                }
            }
        }
        finally { _inFramePhase = false; }
        Compact();
    }

    /// <summary>Resumes end-of-frame waits, after drawing. Sequences that start or yield again while this runs
    /// wait for the next frame's end; iterating by index keeps this free of allocation.</summary>
    public void ResumeEndOfFrame()
    {
        _inFramePhase = true;
        try
        {
            int n = _running.Count;
            for (int i = 0; i < n; i++)
            {
                var s = _running[i];
                if (!s.Finished && s.Kind == WaitKind.EndOfFrame) Step(s);
            }
        }
        finally { _inFramePhase = false; }
        Compact();
    }

    private void Compact()
    {
        if (_inFramePhase) return;
        _running.RemoveAll(static s => s.Finished);
    }

    public void Clear()
    {
        foreach (var s in _running) if (!s.Finished) Finish(s);
        _running.Clear();
    }
}
