namespace MintleSniper.Game.Art;

/// <summary>The animator states a zombie's body knows how to show.</summary>
internal enum ZombieMotion
{
    Idle,
    Walk,
    Attack,
    Fall,
    Stun,
    Dead,
}

/// <summary>
/// The zombie's clips as joint angles over a clip's normalised time: each state is a handful of
/// angles moved by sines or eased steps, on top of the kind's gait.
/// </summary>
internal static class ZombieMotions
{
    private const float Tau = MathF.PI * 2f;

    // The slam of an attack blow takes this share of the clip before the blow moment; the arms then rest a moment.
    private const float Strike = 0.13f;
    private const float Rest = 0.05f;

    // How far the dead sink into the ground at the end, metres before scale.
    private const float Sink = 0.25f;

    public static ZombieMotion FromState(string state) => state switch
    {
        ZombieAnimations.Walk => ZombieMotion.Walk,
        ZombieAnimations.Attack => ZombieMotion.Attack,
        ZombieAnimations.Fall => ZombieMotion.Fall,
        ZombieAnimations.Stun => ZombieMotion.Stun,
        ZombieAnimations.Dead => ZombieMotion.Dead,
        _ => ZombieMotion.Idle,
    };

    public static void Sample(ZombieMotion motion, float t, ZombieLook look, ref JointPose pose)
    {
        pose = default;
        switch (motion)
        {
            case ZombieMotion.Walk:
                Walk(t, look.Gait, ref pose);
                break;
            case ZombieMotion.Attack:
                Attack(t, look.Clips.Blows, ref pose);
                break;
            case ZombieMotion.Fall:
                Fall(t, ref pose);
                break;
            case ZombieMotion.Stun:
                Stun(t, ref pose);
                break;
            case ZombieMotion.Dead:
                Dead(t, look.Shape, ref pose);
                break;
            default:
                Idle(t, ref pose);
                break;
        }
    }

    /// <summary>A shamble: arms held out in front, the body rolling over each step, one leg dragging.</summary>
    private static void Walk(float t, ZombieGait gait, ref JointPose p)
    {
        var phase = Tau * t;
        var (s, c) = MathF.SinCos(phase);
        var limp = gait.Limp;

        p.LegLPitch = -gait.Stride * s;
        p.LegRPitch = gait.Stride * s * (1f - 0.4f * limp);
        p.KneeL = 6f + gait.Knee * MathF.Max(0f, c);
        p.KneeR = 6f + gait.Knee * (1f - 0.7f * limp) * MathF.Max(0f, -c);
        p.LegLRoll = 3f;
        p.LegRRoll = 3f;

        // The hips dip as the legs part and sag further over the bad leg.
        p.HipsDrop = gait.Bob * (s * s + limp * MathF.Max(0f, s));
        p.HipsRoll = gait.Sway * 0.5f * s;
        p.HipsYaw = 7f * s;
        p.SpinePitch = 3f + 3f * MathF.Cos(2f * phase) + 3f * limp;
        p.SpineRoll = -gait.Sway * s + 4f * limp;
        p.SpineYaw = -9f * s;
        p.HeadRoll = 7f * MathF.Sin(phase + 0.8f) + 6f * limp;
        p.HeadPitch = 4f * MathF.Sin(2f * phase + 1f);
        p.HeadYaw = 4f * s;

        p.ArmLPitch = -gait.ArmsForward + gait.ArmSwing * s + 4f * MathF.Sin(2f * phase);
        p.ArmRPitch = -gait.ArmsForward * 0.85f - gait.ArmSwing * s;
        p.ArmLRoll = gait.ArmsSpread + 3f * c;
        p.ArmRRoll = gait.ArmsSpread - 3f * c;
        p.ElbowL = -18f - 8f * MathF.Sin(phase + 1f);
        p.ElbowR = -28f + 8f * MathF.Sin(phase + 1f);
    }

    /// <summary>Standing, swaying, head lolling.</summary>
    private static void Idle(float t, ref JointPose p)
    {
        var phase = Tau * t;
        var s = MathF.Sin(phase);
        p.HipsDrop = 0.01f * (1f + MathF.Sin(2f * phase));
        p.HipsRoll = -1.5f * s;
        p.SpinePitch = 2f + 2f * MathF.Sin(2f * phase);
        p.SpineRoll = 4f * s;
        p.HeadPitch = 8f + 5f * MathF.Sin(2f * phase + 0.5f);
        p.HeadRoll = 10f * MathF.Sin(phase + 1.2f);
        p.HeadYaw = 6f * MathF.Sin(phase + 2f);
        p.ArmLPitch = -22f - 5f * MathF.Sin(phase + 0.5f);
        p.ArmRPitch = -14f + 5f * s;
        p.ArmLRoll = 8f;
        p.ArmRRoll = 10f;
        p.ElbowL = -22f;
        p.ElbowR = -14f;
        p.LegLPitch = -4f;
        p.LegRPitch = 3f;
        p.LegLRoll = 5f;
        p.LegRRoll = 5f;
        p.KneeL = 8f;
        p.KneeR = 10f;
    }

    /// <summary>Both arms swung up overhead and slammed down together, landing on each blow moment.</summary>
    private static void Attack(float t, float[] blows, ref JointPose p)
    {
        var raised = Raise(t, blows);
        var down = 1f - raised;
        p.ArmLPitch = Mix(-55f, -178f, raised);
        p.ArmRPitch = p.ArmLPitch;
        p.ArmLRoll = 14f - 6f * raised;
        p.ArmRRoll = p.ArmLRoll;
        p.ElbowL = Mix(-10f, -50f, raised);
        p.ElbowR = p.ElbowL;
        p.SpinePitch = Mix(30f, -12f, raised);
        p.HipsDrop = 0.06f * down;
        p.HeadPitch = Mix(12f, -16f, raised);
        p.LegLPitch = -18f;
        p.LegRPitch = 12f;
        p.LegLRoll = 6f;
        p.LegRRoll = 6f;
        p.KneeL = 18f + 10f * down;
        p.KneeR = 10f + 8f * down;
    }

    /// <summary>A stagger with both hands clutching the head.</summary>
    private static void Stun(float t, ref JointPose p)
    {
        var sway = MathF.Sin(Tau * 1.5f * t);
        var reel = MathF.Sin(Tau * 2f * t);
        p.ArmLPitch = -130f;
        p.ArmRPitch = -125f;
        p.ArmLRoll = 40f;
        p.ArmRRoll = 42f;
        p.ArmLTwist = 45f;
        p.ArmRTwist = 45f;
        p.ElbowL = -120f;
        p.ElbowR = -118f;
        p.SpinePitch = -12f + 8f * reel;
        p.SpineRoll = 14f * sway;
        p.HipsRoll = -6f * sway;
        p.HipsDrop = 0.05f;
        p.HeadPitch = 18f;
        p.HeadRoll = 12f * MathF.Sin(Tau * 1.5f * t + 0.7f);
        p.LegLPitch = 16f * sway;
        p.LegRPitch = -16f * sway;
        p.KneeL = 12f + 10f * MathF.Max(0f, sway);
        p.KneeR = 12f + 10f * MathF.Max(0f, -sway);
        p.LegLRoll = 5f;
        p.LegRRoll = 5f;
    }

    /// <summary>Dropping off the ledge: arms flailing overhead, legs kicking.</summary>
    private static void Fall(float t, ref JointPose p)
    {
        var phase = Tau * t;
        var s = MathF.Sin(phase);
        p.ArmLPitch = -150f + 30f * s;
        p.ArmRPitch = -150f - 30f * s;
        p.ArmLRoll = 45f + 15f * MathF.Sin(2f * phase);
        p.ArmRRoll = 45f - 15f * MathF.Sin(2f * phase);
        p.ElbowL = -35f + 20f * MathF.Sin(phase + 1f);
        p.ElbowR = -35f - 20f * MathF.Sin(phase + 1f);
        p.SpinePitch = -14f;
        p.SpineRoll = 5f * s;
        p.HeadPitch = -18f;
        p.HeadRoll = 8f * MathF.Sin(phase + 0.5f);
        p.LegLPitch = -40f + 18f * s;
        p.LegRPitch = -15f - 18f * s;
        p.KneeL = 55f + 20f * s;
        p.KneeR = 55f - 20f * s;
        p.LegLRoll = 8f;
        p.LegRRoll = 8f;
    }

    /// <summary>Knees give, the body topples backwards onto the ground, arms flung out, then it sinks a little.</summary>
    private static void Dead(float t, ZombieShape shape, ref JointPose p)
    {
        var fall = Math.Clamp(t / 0.38f, 0f, 1f);
        var drop = fall * fall;
        var buckle = ArtNoise.SmoothStep(0f, 0.18f, t) * (1f - ArtNoise.SmoothStep(0.3f, 0.5f, t));
        var fling = ArtNoise.SmoothStep(0.04f, 0.3f, t);
        var settle = ArtNoise.SmoothStep(0.38f, 0.55f, t);
        var bounce = MathF.Sin(MathF.PI * Math.Clamp((t - 0.38f) / 0.12f, 0f, 1f));

        // Lying on the back, the hips rest half a body's depth above the ground.
        var lying = shape.HipHeight - shape.Chest * 0.5f;
        p.HipsDrop = lying * drop - 0.04f * bounce + Sink * ArtNoise.SmoothStep(0.72f, 1f, t);
        p.HipsPitch = -84f * MathF.Pow(fall, 1.5f);
        p.SpinePitch = -shape.Hunch * drop + 14f * buckle - 4f * settle;
        p.HeadPitch = -25f * drop + 10f * bounce;
        p.HeadRoll = 30f * settle;
        p.ArmLPitch = Mix(Mix(-30f, -150f, fling), -165f, settle);
        p.ArmRPitch = Mix(Mix(-20f, -130f, fling), -15f, settle);
        p.ArmLRoll = Mix(20f, 35f, settle);
        p.ArmRRoll = Mix(30f, 75f, settle);
        p.ElbowL = Mix(-30f, -10f, settle);
        p.ElbowR = Mix(-45f, -12f, settle);
        p.KneeL = 45f * buckle + 8f * settle;
        p.KneeR = 35f * buckle + 16f * settle;
        p.LegLPitch = -14f * buckle - 4f * settle;
        p.LegRPitch = -8f * buckle - 8f * settle;
        p.LegLRoll = 6f + 6f * settle;
        p.LegRRoll = 4f + 10f * settle;
    }

    /// <summary>1 with the arms overhead, 0 at a blow moment: a quick slam into each blow, a rest, then a slow raise towards the next.</summary>
    private static float Raise(float t, float[] blows)
    {
        var next = blows[0] + 1f;
        for (var i = 0; i < blows.Length; i++)
        {
            if (blows[i] >= t)
            {
                next = blows[i];
                break;
            }
        }

        var previous = blows[^1] - 1f;
        for (var i = blows.Length - 1; i >= 0; i--)
        {
            if (blows[i] < t)
            {
                previous = blows[i];
                break;
            }
        }

        var until = next - t;
        if (until < Strike)
        {
            var k = 1f - until / Strike;
            return 1f - k * k;
        }

        var gap = next - previous;
        return ArtNoise.SmoothStep(Rest, MathF.Max(gap - Strike, Rest + 0.01f), t - previous);
    }

    private static float Mix(float a, float b, float t) => a + (b - a) * t;
}
