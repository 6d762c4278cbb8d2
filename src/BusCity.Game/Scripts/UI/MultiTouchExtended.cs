/*
 * Turns each frame's touches into the gas and turn values of PlayerKeys. Update first marks which
 * of four slots (0 gas, 1 brake, 2 left, 3 right) lie under a finger, then runs StartClick or
 * EndClick on each slot. Both look up the opposite slot's mark, so marking must be complete before
 * either runs.
 */
using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>The four driving controls: decides each frame which are held and writes the pedal input.</summary>
public sealed class MultiTouchExtended : Behaviour
{
    public RectTransform? rtLeft;
    public RectTransform? rtRight;
    public RectTransform? rtGas;
    public RectTransform? rtBrake;
    private bool leftPressed;
    private bool rightPressed;
    private bool gasPressed;
    private bool brakePressed;
    private readonly bool[] clickedButtons = new bool[4];

    protected override void Update()
    {
        Array.Clear(clickedButtons);
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            var hit = TouchRay.HitObject(t.position);
            // A finger lifted this frame can still be listed, so its phase is checked to count the
            // control as released.
            if (hit == null || t.phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            switch (hit.Name)
            {
                case "Gas": clickedButtons[0] = true; break;
                case "Left": clickedButtons[2] = true; break;
                case "Right": clickedButtons[3] = true; break;
                case "Brake": clickedButtons[1] = true; break;
            }
        }
        for (int n = 0; n < 4; n++)
        {
            if (clickedButtons[n]) StartClick(n); else EndClick(n);
        }
    }

    private static int Blocker(int n) => n switch { 0 => 1, 1 => 0, 2 => 3, _ => 2 };

    private void StartClick(int n)
    {
        if (n < 0 || n > 3) return;
        // With both controls of a pair held neither writes, so the earlier value stays: adding
        // brake to held gas leaves gas at 1.
        if (!clickedButtons[Blocker(n)])
        {
            switch (n)
            {
                case 0: PlayerKeys.gas = 1; break;
                case 1: PlayerKeys.gas = -1; break;
                case 2: PlayerKeys.turn = 1; break;
                case 3: PlayerKeys.turn = -1; break;
            }
        }
        ref bool pressed = ref Pressed(n);
        if (!pressed)
        {
            SetScale(Visual(n), 0.9f);
            pressed = true;
        }
    }

    private void EndClick(int n)
    {
        if (n < 0 || n > 3) return;
        // Without this check, releasing brake while gas is held would let slot 1 write 0 over the
        // 1 slot 0 has just written.
        if (!clickedButtons[Blocker(n)])
        {
            if (n < 2) PlayerKeys.gas = 0; else PlayerKeys.turn = 0;
        }
        ref bool pressed = ref Pressed(n);
        if (pressed)
        {
            SetScale(Visual(n), 1f);
            pressed = false;
        }
    }

    /// <summary>
    /// Returns a reference so that the caller's assignment changes the field itself; the scale is
    /// then set only when the state flips.
    /// </summary>
    private ref bool Pressed(int n)
    {
        switch (n)
        {
            case 0: return ref gasPressed;
            case 1: return ref brakePressed;
            case 2: return ref leftPressed;
            default: return ref rightPressed;
        }
    }

    private RectTransform? Visual(int n) => n switch { 0 => rtGas, 1 => rtBrake, 2 => rtLeft, _ => rtRight };

    private static void SetScale(RectTransform? rt, float s)
    {
        if (rt != null) rt.transform.LocalScale = new Vector3(s, s, 0);
    }
}
