/*
 * Runs each layer's state machine on two slots: Current is the playing state and Next the
 * destination of a running fade. UpdateLayer advances both, collects their events, ends finished
 * snapshots and fades, tests transitions and then calls the update hooks. A transition goes
 * through Take, which uses up its triggers, to StartTransition, which switches at once, opens a
 * fade or, if one is already running, replaces it with a snapshot of the pose. Conditions, speeds
 * and blend trees all read the same float array of parameter values in Bound. Exceptions from
 * state hooks are logged and reported, and the machine carries on.
 */
namespace Mechshift.Engine;

// The state machine: transitions, their conditions and the states' hooks.
public sealed partial class Animator
{
    /// <summary>
    /// Returns the seconds one pass takes. A blend tree averages its children by their present
    /// weights, so the length follows the parameters; 0.25 of a 1 second clip and 0.75 of a 2
    /// second clip give 1.75. An empty or missing motion counts as 1 second, which gives Advance a
    /// usable divisor.
    /// </summary>
    private float MotionLength(Bound b, Motion? m)
    {
        if (m is AnimationClip c) return c.Length;
        if (m is BlendTree t && t.Children.Count > 0)
        {
            Span<float> w = stackalloc float[t.Children.Count];
            t.ComputeWeights(ParamValue(b, t.ParameterX), ParamValue(b, t.ParameterY), w);
            float len = 0;
            // A child with TimeScale 2 runs through twice per pass, so its length counts half.
            for (int i = 0; i < w.Length; i++)
                if (w[i] > 0) len += w[i] * MotionLength(b, t.Children[i].Motion) / MathF.Max(1e-3f, t.Children[i].TimeScale);
            return len > 1e-4f ? len : 1f;
        }
        return 1f;
    }

    private static bool MotionLoops(Motion? m) => m switch
    {
        AnimationClip c => c.Loop,
        BlendTree t => t.Children.Count > 0 && MotionLoops(t.Children[0].Motion),
        _ => false,
    };

    /// <summary>
    /// An unknown name reads as 0 without a warning, so a state whose SpeedParameter is missing
    /// stands still.
    /// </summary>
    private static float ParamValue(Bound b, string? name) =>
        name != null && b.ParamIndex.TryGetValue(name, out int i) ? b.Values[i] : 0;

    private float StateSpeed(Bound b, AnimatorState s)
    {
        float sp = s.Speed;
        if (s.SpeedParameter != null) sp *= ParamValue(b, s.SpeedParameter);
        return sp;
    }

    private AnimatorStateInfo Info(in Slot s)
    {
        if (s.State == null || _b == null) return default;
        return new AnimatorStateInfo(s.State, s.Time, MotionLength(_b, s.State.Motion), StateSpeed(_b, s.State), MotionLoops(s.State.Motion));
    }

    private void Advance(Bound b, ref Slot s, float dt)
    {
        if (s.State == null) return;
        // On a slot's first step Prev is set just before the start, so that the span from Prev to
        // Time includes the starting point itself.
        s.Prev = s.Fresh ? s.Time - 1e-4f : s.Time;
        s.Fresh = false;
        float len = MotionLength(b, s.State.Motion);
        // Time counts passes and is not wrapped: 0.1 seconds at speed 2 over a 0.5 second motion
        // adds 0.4, and 2.25 means a quarter into the third pass.
        s.Time += dt * StateSpeed(b, s.State) / len;
    }

    private void UpdateLayer(Bound b, LayerRt L, float dt)
    {
        if (L.Current.State == null) return;
        Advance(b, ref L.Current, dt);
        Advance(b, ref L.Next, dt);
        // Events are collected before fades end or transitions fire, so a state about to leave
        // still delivers those of its last step.
        CollectEvents(b, L.Current);
        CollectEvents(b, L.Next);
        if (L.SnapActive)
        {
            L.SnapElapsed += dt;
            if (L.SnapElapsed >= L.SnapDuration) L.SnapActive = false;
        }
        if (L.Next.State != null)
        {
            L.FadeTime += dt;
            if (L.FadeTime >= L.FadeDuration)
            {
                // The destination keeps its time when it moves into Current, and OnStateEnter is
                // not repeated because it ran when the fade began.
                ExitState(ref L.Current, L.Index);
                L.Current = L.Next;
                L.Next = default;
            }
        }
        // Testing after the hand-over lets the new Current use its own transitions in this same
        // step. A state entered here also gets its first OnStateUpdate below, before its time has
        // advanced.
        CheckTransitions(b, L);
        UpdateHooks(L, L.Current);
        UpdateHooks(L, L.Next);
    }

    private void CheckTransitions(Bound b, LayerRt L)
    {
        // List order is priority and at most one transition is taken per step. Any-state
        // transitions come first and can interrupt a running fade.
        var any = L.Data.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (!t.CanTransitionToSelf && (t.To == L.Current.State || t.To == L.Next.State)) continue;
            if (!ConditionsHold(b, t)) continue;
            if (t.HasExitTime && !ExitReached(t, L.Current)) continue;
            Take(b, L, t);
            return;
        }
        // A running transition is not interrupted by the source's own transitions.
        if (L.Next.State != null || L.Current.State == null) return;
        var own = L.Current.State.Transitions;
        for (int i = 0; i < own.Count; i++)
        {
            var t = own[i];
            if (!ConditionsHold(b, t)) continue;
            if (t.HasExitTime && !ExitReached(t, L.Current)) continue;
            Take(b, L, t);
            return;
        }
    }

    private void Take(Bound b, LayerRt L, AnimatorTransition t)
    {
        // Only triggers tested with If are used up. They are cleared before the switch, so a
        // trigger set again by an enter or exit hook survives.
        foreach (var c in t.Conditions)
            if (c.Mode == ConditionMode.If && b.ParamIndex.TryGetValue(c.Parameter, out int pi) && b.ParamTypes[pi] == AnimatorParameterType.Trigger)
                b.Values[pi] = 0;
        StartTransition(L, L.Index, t.To, t.Duration, t.Offset);
    }

    /// <summary>
    /// All conditions must hold, and an empty list passes. A condition on an unknown parameter
    /// fails in every mode, including IfNot.
    /// </summary>
    private static bool ConditionsHold(Bound b, AnimatorTransition t)
    {
        var cs = t.Conditions;
        for (int i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            if (!b.ParamIndex.TryGetValue(c.Parameter, out int pi)) return false;
            float v = b.Values[pi];
            bool ok = c.Mode switch
            {
                ConditionMode.If => v != 0,
                ConditionMode.IfNot => v == 0,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.Equals => MathF.Abs(v - c.Threshold) < 1e-4f,
                ConditionMode.NotEqual => MathF.Abs(v - c.Threshold) >= 1e-4f,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private static bool ExitReached(AnimatorTransition t, in Slot s)
    {
        if (s.State == null) return false;
        float e = t.ExitTime;
        // A looping state passes its exit point once per pass. With an exit time of 0.75, a step
        // from 1.7 to 1.8 gives floor(1.05) > floor(0.95) and fires, while 1.8 to 1.9 does not. If
        // the conditions fail on that step, the next chance is a pass later. Otherwise the test
        // stays true once the time is reached.
        if (MotionLoops(s.State.Motion) && e < 1f)
            return MathF.Floor(s.Time - e) > MathF.Floor(s.Prev - e);
        return s.Time >= e;
    }

    private void StartTransition(LayerRt L, int layer, AnimatorState dest, float duration, float offset)
    {
        if (duration <= 0 || L.Current.State == null)
        {
            SwitchTo(L, layer, dest, offset, 0);
            return;
        }
        if (L.Next.State != null)
        {
            // Interrupted: fade from the pose on screen into the new destination.
            TakeSnapshot(L, duration);
            // The new state goes straight into Current while the snapshot fades out, so Next stays
            // empty and the state's own transitions are already open.
            ExitState(ref L.Current, layer);
            ExitState(ref L.Next, layer);
            L.Next = default;
            L.Current = new Slot(dest, offset);
            EnterState(ref L.Current, layer);
            return;
        }
        // Current keeps playing beside Next until UpdateLayer finds the fade complete.
        L.Next = new Slot(dest, offset);
        L.FadeTime = 0;
        L.FadeDuration = duration;
        EnterState(ref L.Next, layer);
    }

    private void SwitchTo(LayerRt L, int layer, AnimatorState st, float normalizedTime, float blend)
    {
        if (blend > 0) TakeSnapshot(L, blend);
        // Exit hooks run with the old slots still in place, and the new slot is set before its
        // enter hook, so a hook that queries the animator sees a matching state.
        if (L.Current.State != null) ExitState(ref L.Current, layer);
        if (L.Next.State != null) ExitState(ref L.Next, layer);
        L.Next = default;
        L.Current = new Slot(st, normalizedTime);
        EnterState(ref L.Current, layer);
    }

    /// <summary>
    /// Copies the last resolved pose with its coverage. That pose already includes any earlier
    /// snapshot still fading, so repeated interruptions stay continuous. The arrays are copied
    /// because SampleLayer overwrites them in place. Without a pose nothing is stored and the
    /// change is abrupt.
    /// </summary>
    private static void TakeSnapshot(LayerRt L, float duration)
    {
        if (!L.HasPose) return;
        Array.Copy(L.Pos, L.SPos, L.Pos.Length);
        Array.Copy(L.Rot, L.SRot, L.Rot.Length);
        Array.Copy(L.Scl, L.SScl, L.Scl.Length);
        Array.Copy(L.CPos, L.SCPos, L.CPos.Length);
        Array.Copy(L.CRot, L.SCRot, L.CRot.Length);
        Array.Copy(L.CScl, L.SCScl, L.CScl.Length);
        L.SnapActive = true;
        L.SnapElapsed = 0;
        L.SnapDuration = duration;
    }

    // State hooks.

    private void EnterState(ref Slot s, int layer)
    {
        var st = s.State;
        if (st == null || st.Behaviours.Count == 0) return;
        var info = Info(s);
        for (int i = 0; i < st.Behaviours.Count; i++)
        {
            // The try sits inside the loop so that one failing behaviour does not keep the rest
            // from being called.
            try { st.Behaviours[i].OnStateEnter(this, info, layer); }
            catch (Exception e) { HookError("OnStateEnter", st, e); }
        }
    }

    private void ExitState(ref Slot s, int layer)
    {
        var st = s.State;
        if (st == null || st.Behaviours.Count == 0) return;
        var info = Info(s);
        for (int i = 0; i < st.Behaviours.Count; i++)
        {
            try { st.Behaviours[i].OnStateExit(this, info, layer); }
            catch (Exception e) { HookError("OnStateExit", st, e); }
        }
    }

    private void UpdateHooks(LayerRt L, in Slot s)
    {
        var st = s.State;
        if (st == null || st.Behaviours.Count == 0) return;
        var info = Info(s);
        for (int i = 0; i < st.Behaviours.Count; i++)
        {
            try { st.Behaviours[i].OnStateUpdate(this, info, L.Index); }
            catch (Exception e) { HookError("OnStateUpdate", st, e); }
        }
    }

    private void StateHooks(LayerRt L, in Slot s, bool ik)
    {
        var st = s.State;
        if (st == null || st.Behaviours.Count == 0) return;
        var info = Info(s);
        for (int i = 0; i < st.Behaviours.Count; i++)
        {
            try
            {
                if (ik) st.Behaviours[i].OnStateIK(this, info, L.Index);
                else st.Behaviours[i].OnStateMove(this, info, L.Index);
            }
            catch (Exception e) { HookError(ik ? "OnStateIK" : "OnStateMove", st, e); }
        }
    }

    private void HookError(string hook, AnimatorState st, Exception e)
    {
        Log.Error($"{hook} of state '{st.Name}' on '{SceneObject?.Name}' threw: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        Runtime.ReportHookError(e);
    }
}
