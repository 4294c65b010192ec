/*
 * Builds the fighter's animations in code as timed keys between poses, where a pose gives bones
 * directions in degrees: 0 points to the front, 90 up and -90 down. Small helpers set one body
 * region each on top of a shared base pose, and the move methods string the results into named
 * animations. All enumerates the fixed set lazily, building fresh animations on each pass and
 * clearing the mix-in of those that must cut in. VictoryPose stands apart: FighterArt calls it
 * once per pose item of the catalogue. Base poses are static and reused everywhere, so the pose
 * helpers must hand back new poses and leave their argument unchanged.
 */
using Dashblade.Engine;

namespace Dashblade.Art;

/// <summary>Every animation of the fighter skeleton, written as poses.</summary>
public static class FighterMoves
{
    /// <summary>
    /// Control points (0.1, 0.6) and (0.3, 1) make this curve climb steeply at once and then level
    /// off, which gives blows their snap.
    /// </summary>
    private static readonly Curve fast = Curve.Bezier(0.1f, 0.6f, 0.3f, 1f);
    private static readonly Curve ease = Curve.easeInOut;
    private static readonly Curve lin = Curve.linear;

    /// <summary>
    /// Bone names used as keys into a pose's angles. A misspelt one would address a different
    /// entry, so write poses with these constants and not with literals.
    /// </summary>
    private const string Rua = "RightUpperArm", RF = "RightForearm", RH = "RightHand";
    private const string Lua = "LeftUpperArm", LF = "LeftForearm", LH = "LeftHand";
    private const string RT = "RightThigh", RS = "RightShin", RFt = "RightFoot";
    private const string LT = "LeftThigh", LS = "LeftShin", LFt = "LeftFoot";
    private const string T = "Torso", N = "Neck", H = "Head";

    /// <summary>The slightly forward fighting stance every weapon stance starts from.</summary>
    public static readonly FighterPose stance = FighterRig.SetupPose();

    /// <summary>
    /// Leans the trunk and lets neck and head follow: torso 78 gives neck 76 and head 84. It
    /// overwrites the head, so a pose with its own head angle must set it after this call, as the
    /// hit reactions do.
    /// </summary>
    private static FighterPose Body(FighterPose p, float torso) => p.With((T, torso), (N, torso - 2), (H, torso + 6));

    /// <summary>Front arm with a held weapon pointing at <paramref name="weaponDir"/> (the grip's blade runs a quarter turn from the hand).</summary>
    private static FighterPose Grip(FighterPose p, float upper, float fore, float weaponDir) =>
        p.With((Rua, upper), (RF, fore), (RH, weaponDir - 90));

    /// <summary>
    /// Sets both arms whole, each hand 5 degrees past its forearm: a forearm at 55 puts the hand at
    /// 60. Poses that need another wrist, such as the crossed arms, override the hand afterwards.
    /// </summary>
    private static FighterPose Fists(FighterPose p, float rUpper, float rFore, float lUpper, float lFore) =>
        p.With((Rua, rUpper), (RF, rFore), (RH, rFore + 5), (Lua, lUpper), (LF, lFore), (LH, lFore + 5));

    /// <summary>
    /// Takes thigh then shin, right leg before left. Feet get fixed directions of 0 and -4 whatever
    /// the shins do, so they stay near level; a pose with pointed or trailing feet has to set them
    /// after this call.
    /// </summary>
    private static FighterPose Legs(FighterPose p, float rt, float rs, float lt, float ls) =>
        p.With((RT, rt), (RS, rs), (LT, lt), (LS, ls), (RFt, 0), (LFt, -4));

    /// <summary>
    /// Base leg positions for the moves below. Here the right thigh reaches 48 degrees ahead of
    /// straight down (-42 against -90) and the left 38 behind it (-128), with the hips carried
    /// forward. Static fields initialise in textual order, so these must stay below the stance
    /// field they start from.
    /// </summary>
    private static readonly FighterPose lunge = Legs(stance, -42, -95, -128, -105).Hip(0.14f, 0);
    private static readonly FighterPose crouch = Legs(stance, -40, -112, -130, -88);
    private static readonly FighterPose wide = Legs(stance, -58, -98, -120, -98);

    /// <summary>
    /// The resting pose of a weapon kind, 0 to 4; any other number falls back to bare fists on the
    /// unleaned stance. It is both the ends of the idle loop and the last key of every strike of
    /// that kind, so an edit here moves both together and an attack still settles into its idle.
    /// </summary>
    public static FighterPose Idle(int kind) => kind switch
    {
        0 => Fists(Body(stance, 78), -52, 55, -72, 72),
        1 => Body(crouch, 72).With((Rua, -35), (RF, 20), (RH, 15), (Lua, -65), (LF, 50), (LH, 10)),
        2 => Grip(Body(wide, 80), -62, 5, 62),
        3 => Grip(Body(wide, 84), -78, 62, 125).With((Lua, -85), (LF, 20), (LH, 20)),
        4 => Grip(Body(wide, 80), -45, -8, 12).With((Lua, -58), (LF, -4), (LH, -10)),
        _ => Fists(stance, -52, 55, -72, 72),
    };

    /// <summary>
    /// An upright, relaxed stand with the limbs hanging close to -90. Several victory poses use it
    /// as their base, so changing it alters those too.
    /// </summary>
    public static readonly FighterPose generalIdle =
        Legs(Body(stance, 88), -80, -94, -100, -92).With((Rua, -96), (RF, -86), (RH, -84), (Lua, -86), (LF, -78), (LH, -76));

    /// <summary>
    /// The top of a breath: trunk and arms lift by a few degrees while each thigh and shin turn
    /// against each other (right +3 and -4, left -3 and +3), which keeps the feet nearly in place.
    /// The pose passed in must already hold angles for all four leg bones.
    /// </summary>
    private static FighterPose Breathe(FighterPose p) =>
        p.Turn(T, 2.5f).Turn(Rua, 3).Turn(Lua, 3).Turn(RF, 3).Turn(LF, 4)
            .With((RT, p.angles[RT] + 3), (RS, p.angles[RS] - 4), (LT, p.angles[LT] - 3), (LS, p.angles[LS] + 3));

    /// <summary>
    /// Begins and ends on the same pose, so it can repeat without a jump. With a period of 1.6 the
    /// breath peaks at 0.8 s.
    /// </summary>
    private static PoseAnimation Loop(string name, FighterPose a, float period) =>
        new PoseAnimation(name).Key(0, a, ease).Key(period / 2, Breathe(a), ease).Key(period, a, ease);

    /// <summary>Wind-up at 0, the blow by 0.06 s (the dash's arrival), follow-through, recovery toward the idle.</summary>
    private static PoseAnimation Strike(string name, FighterPose windup, FighterPose blow, FighterPose follow, FighterPose end) =>
        new PoseAnimation(name).Key(0, windup, lin).Key(0.06f, blow, fast).Key(0.22f, follow, ease).Key(0.6f, end, ease);

    /// <summary>
    /// Each row holds the wind-up, blow and follow-through of one strike, and the kind's idle is
    /// added as the end. A row's position becomes the number in the animation's name, and Specials
    /// picks a row of kind 1 by position, so reordering rows changes which move plays under a name.
    /// An unknown kind yields nothing.
    /// </summary>
    private static IEnumerable<PoseAnimation> Strikes(int kind)
    {
        var type = WeaponKinds.AnimationPrefix(kind);
        var idle = Idle(kind);
        FighterPose[][] s = kind switch
        {
            0 => new[]
            {
                // jab, cross, uppercut, hammer fist
                new[] { Fists(Body(stance, 84), -70, 80, -72, 72), Fists(Body(lunge, 70), -4, 0, -70, 70), Fists(Body(lunge, 72), -8, 4, -70, 74) },
                new[] { Fists(Body(stance, 86), -60, 60, -120, 20), Fists(Body(lunge, 66), -80, 70, 2, 0), Fists(Body(lunge, 68), -80, 74, -2, 2) },
                new[] { Fists(Body(crouch, 70), -100, -40, -75, 70), Fists(Body(stance, 98), 35, 95, -80, 60).Hip(0.08f, 0), Fists(Body(stance, 100), 50, 100, -82, 62) },
                new[] { Fists(Body(stance, 95), 110, 140, -75, 70), Fists(Body(crouch, 55), -10, -55, -80, 60).Hip(0.1f, 0), Fists(Body(crouch, 56), -20, -60, -82, 62) },
            },
            1 => new[]
            {
                // rising stab, downward stab, lunge, double downward stab
                new[] { Body(crouch, 68).With((Rua, -110), (RF, -60), (RH, -20)), Body(stance, 92).With((Rua, 20), (RF, 75), (RH, 80)).Hip(0.08f, 0), Body(stance, 94).With((Rua, 30), (RF, 80), (RH, 85)) },
                new[] { Body(stance, 92).With((Lua, 120), (LF, 150), (LH, 150)), Body(crouch, 58).With((Lua, 5), (LF, -50), (LH, -60)).Hip(0.1f, 0), Body(crouch, 56).With((Lua, -5), (LF, -60), (LH, -65)) },
                new[] { Body(stance, 88).With((Rua, -140), (RF, -170), (RH, -175)), Body(lunge, 66).With((Rua, -6), (RF, -2), (RH, 0)), Body(lunge, 68).With((Rua, -10), (RF, -4), (RH, -2)) },
                new[] { Body(stance, 96).With((Rua, 115), (RF, 150), (RH, 160), (Lua, 110), (LF, 145), (LH, 155)), Body(crouch, 52).With((Rua, -15), (RF, -60), (RH, -70), (Lua, -20), (LF, -65), (LH, -75)).Hip(0.12f, 0), Body(crouch, 50).With((Rua, -25), (RF, -70), (RH, -75), (Lua, -30), (LF, -72), (LH, -80)) },
            },
            2 => new[]
            {
                // overhead cut, rising cut, rising backhand, thrust
                new[] { Grip(Body(stance, 96), 125, 140, 170), Grip(Body(lunge, 60), -25, -20, -40), Grip(Body(lunge, 58), -40, -40, -70) },
                new[] { Grip(Body(crouch, 70), -130, -150, -120), Grip(Body(stance, 94), 55, 75, 95).Hip(0.1f, 0), Grip(Body(stance, 96), 75, 100, 130) },
                new[] { Grip(Body(crouch, 74), -20, -60, -150), Grip(Body(stance, 98), 70, 40, 75).Hip(0.1f, 0), Grip(Body(stance, 100), 85, 60, 110) },
                new[] { Grip(Body(stance, 86), -120, -160, -10), Grip(Body(lunge, 64), -4, -2, 0), Grip(Body(lunge, 66), -8, -6, -4) },
            },
            3 => new[]
            {
                // overhead chop, rising hook, horizontal sweep, rising chop
                new[] { Grip(Body(stance, 100), 130, 150, 175), Grip(Body(lunge, 56), -30, -30, -55), Grip(Body(lunge, 54), -45, -50, -80) },
                new[] { Grip(Body(crouch, 70), -125, -140, -140), Grip(Body(stance, 96), 50, 70, 100).Hip(0.1f, 0), Grip(Body(stance, 98), 70, 95, 130) },
                new[] { Grip(Body(stance, 92), -170, 170, 160), Grip(Body(lunge, 70), -10, 5, 10), Grip(Body(lunge, 72), -20, -10, -20) },
                new[] { Grip(Body(crouch, 68), -100, -120, -160), Grip(Body(stance, 100), 60, 80, 110).Hip(0.1f, 0), Grip(Body(stance, 100), 80, 105, 135) },
            },
            4 => new[]
            {
                // thrust, long thrust, overhead slam, rising sweep
                new[] { Grip(Body(stance, 86), -100, -160, 5).With((Lua, -95), (LF, -30), (LH, -80)), Grip(Body(lunge, 68), -5, -2, 2).With((Lua, -30), (LF, -5), (LH, -85)), Grip(Body(lunge, 70), -8, -4, 0).With((Lua, -35), (LF, -8), (LH, -85)) },
                new[] { Grip(Body(stance, 84), -110, -170, 0).With((Lua, -110), (LF, -40), (LH, -85)), Grip(Body(lunge, 62), 0, 0, 5).With((Lua, -12), (LF, 0), (LH, -85)).Hip(0.2f, 0), Grip(Body(lunge, 64), -4, -3, 3).With((Lua, -18), (LF, -2), (LH, -85)) },
                new[] { Grip(Body(stance, 100), 120, 140, 150).With((Lua, 100), (LF, 120), (LH, 60)), Grip(Body(lunge, 58), -20, -30, -30).With((Lua, -40), (LF, -35), (LH, -120)), Grip(Body(lunge, 56), -30, -40, -40).With((Lua, -50), (LF, -45), (LH, -130)) },
                new[] { Grip(Body(crouch, 70), -120, -150, -150).With((Lua, -130), (LF, -120), (LH, -150)), Grip(Body(stance, 96), 45, 70, 65).With((Lua, 20), (LF, 40), (LH, -25)).Hip(0.1f, 0), Grip(Body(stance, 98), 60, 85, 85).With((Lua, 35), (LF, 55), (LH, -5)) },
            },
            _ => Array.Empty<FighterPose[]>(),
        };
        // The third row, i = 2, becomes the prefix followed by "Attack0_2".
        for (var i = 0; i < s.Length; i++)
            yield return Strike(type + "Attack0_" + i, s[i][0], s[i][1], s[i][2], idle);
    }

    // Reactions: the blow comes from the front (+x) and pushes the body back.

    private static readonly FighterPose lyingOnBack =
        Body(stance, 176).With((RT, 12), (RS, -2), (LT, 4), (LS, -6), (RFt, 80), (LFt, 75), (Rua, -150), (RF, -170), (RH, -170), (Lua, 150), (LF, 175), (LH, 175), (H, 172)).Air(-0.55f, -0.8f);

    /// <summary>
    /// The face-down counterpart of lyingOnBack at the same height of -0.8, with the torso pointing
    /// to the front instead of the back. The shins' -178 and 178 are only 4 degrees apart, since
    /// directions wrap at a half turn.
    /// </summary>
    private static readonly FighterPose lyingOnFace =
        Body(stance, 2).With((RT, -172), (RS, -178), (LT, -176), (LS, 178), (RFt, -90), (LFt, -90), (Rua, -20), (RF, 10), (RH, 10), (Lua, -160), (LF, -175), (LH, -175), (H, -8)).Air(-0.35f, -0.8f);

    /// <summary>
    /// The right thigh points forward over an upright shin, while the left thigh hangs down and its
    /// shin trails back, so the left knee carries the weight. It serves as the halfway stage of
    /// several falls and as the base of a victory pose.
    /// </summary>
    private static readonly FighterPose kneeling =
        Body(stance, 60).With((RT, -20), (RS, -95), (LT, -95), (LS, -170), (LFt, -150), (Rua, -100), (RF, -95), (RH, -95), (Lua, -95), (LF, -90), (LH, -90), (H, 20));

    /// <summary>
    /// Reactions have no wind-up: the key at 0 already shows the body struck. Each closes with two
    /// equal or nearly equal keys that hold the final pose, so the fighter comes to rest before the
    /// animation runs out.
    /// </summary>
    private static IEnumerable<PoseAnimation> GotHits()
    {
        // Sets only the arms, leaving trunk, head and legs to the pose passed in.
        var flungArms = (Func<FighterPose, FighterPose>)(p => p.With((Rua, 10), (RF, 40), (RH, 45), (Lua, -10), (LF, 25), (LH, 30)));
        // The torso tips steadily from just past upright to flat: 110, 132, 160, then 176 in
        // lyingOnBack. Intermediate angles should keep rising, or the fall would appear to
        // hesitate.
        yield return new PoseAnimation("GotHitSide0")
            .Key(0, flungArms(Body(stance, 110)).With((H, 130)).Hip(-0.05f, 0), fast)
            .Key(0.2f, flungArms(Body(Legs(stance, -40, -70, -110, -100), 132)).With((H, 150)).Air(-0.35f, 0.06f), ease)
            .Key(0.45f, Body(stance, 160).With((RT, -20), (RS, -40), (LT, -40), (LS, -60), (H, 170), (Rua, 40), (RF, 80), (Lua, 20), (LF, 60)).Air(-0.5f, -0.45f), ease)
            .Key(0.7f, lyingOnBack, ease).Key(1f, lyingOnBack, ease);
        // A stagger before the fall: the hips slide back from -0.08 to -0.35 while the knees give
        // way, and only then does the body drop onto its back.
        yield return new PoseAnimation("GotHitSide1")
            .Key(0, Body(stance, 104).With((H, 125), (Rua, -20), (RF, 30), (Lua, 30), (LF, 60)).Hip(-0.08f, 0), fast)
            .Key(0.25f, Body(Legs(stance, -80, -100, -140, -90), 118).With((H, 135), (Rua, -40), (RF, 0), (Lua, 20), (LF, 50)).Hip(-0.3f, 0), ease)
            .Key(0.5f, kneeling.Turn(T, 40).Hip(-0.35f, 0), ease)
            .Key(0.8f, lyingOnBack.Air(-0.45f, -0.8f), ease).Key(1f, lyingOnBack.Air(-0.45f, -0.8f), ease);
        // The one reaction that ends on the knees and not on the ground. The torso recoils at 112,
        // catches itself at 100, is thrown back to 124, then sinks; the last two keys differ by 3
        // degrees so the slump still drifts.
        yield return new PoseAnimation("GotHitSide2")
            .Key(0, Body(stance, 112).With((H, 120), (Rua, 30), (RF, 70), (Lua, -60), (LF, -20)).Hip(-0.06f, 0), fast)
            .Key(0.18f, Body(Legs(stance, -60, -80, -125, -95), 100).With((Rua, 60), (RF, 90), (Lua, -40), (LF, 10)).Hip(-0.25f, 0), ease)
            .Key(0.38f, Body(Legs(stance, -50, -85, -130, -100), 124).With((H, 140), (Rua, 20), (RF, 50)).Hip(-0.4f, 0), ease)
            .Key(0.65f, kneeling.Hip(-0.45f, 0), ease)
            .Key(0.9f, kneeling.Turn(T, 25).With((H, 0)).Hip(-0.45f, 0), ease).Key(1.1f, kneeling.Turn(T, 28).With((H, -5)).Hip(-0.45f, 0), ease);
        // Launches the body: height goes 0.1, 0.55, 0.1 and then -0.8 as it lands on its back.
        yield return new PoseAnimation("GotHitUp0")
            .Key(0, Body(Legs(stance, -80, -90, -100, -90), 108).With((H, 135), (Rua, -110), (RF, -120), (Lua, -120), (LF, -130)).Air(-0.05f, 0.1f), fast)
            .Key(0.3f, Body(Legs(stance, -110, -130, -130, -150), 140).With((H, 160), (Rua, -140), (RF, -160), (Lua, -150), (LF, -170)).Air(-0.3f, 0.55f), ease)
            .Key(0.55f, Body(stance, 165).With((RT, -40), (RS, -20), (LT, -60), (LS, -40), (H, 175)).Air(-0.45f, 0.1f), ease)
            .Key(0.75f, lyingOnBack, ease).Key(1f, lyingOnBack, ease);
        // A backward somersault that lands on the face. The torso directions 100, 150, -150, -100
        // and 2 amount to 100, 150, 210, 260 and 362 when counted on past the half turn. Each step
        // stays below 180 degrees, so the shorter way between neighbouring keys is also the
        // intended way round; dropping a middle key could reverse the flip.
        yield return new PoseAnimation("GotHitUp1")
            .Key(0, Body(stance, 100).With((H, 125), (Rua, -100), (RF, -100), (Lua, -90), (LF, -100)).Air(0, 0.15f), fast)
            .Key(0.2f, Body(Legs(stance, -40, -60, -60, -80), 150).With((H, 170)).Air(-0.2f, 0.65f), lin)
            .Key(0.4f, Body(Legs(stance, 20, 0, 10, -20), -150).With((H, -140), (Rua, 150), (RF, 170), (Lua, 160), (LF, 175)).Air(-0.35f, 0.7f), lin)
            .Key(0.6f, Body(Legs(stance, 60, 40, 50, 30), -100).With((H, -90)).Air(-0.45f, 0.2f), ease)
            .Key(0.8f, lyingOnFace.Air(-0.5f, -0.8f), ease).Key(1f, lyingOnFace.Air(-0.5f, -0.8f), ease);
        // Driven downward: the torso folds forward from 40 to 30 on the knees and then to 2, flat
        // on the face.
        yield return new PoseAnimation("GotHitDown0")
            .Key(0, Body(Legs(stance, -55, -120, -125, -80), 40).With((H, 10), (Rua, 60), (RF, 80), (Lua, 40), (LF, 70)), fast)
            .Key(0.2f, kneeling.Turn(T, -30).With((Rua, 40), (RF, 60), (Lua, 20), (LF, 40)).Hip(-0.05f, 0), ease)
            .Key(0.5f, lyingOnFace.Air(0.05f, -0.8f), ease).Key(1f, lyingOnFace.Air(0.05f, -0.8f), ease);
        // The knees buckle first, then the trunk swings up from 60 to 95 and topples over
        // backward, so a downward blow can also end on the back.
        yield return new PoseAnimation("GotHitDown1")
            .Key(0, Body(Legs(stance, -40, -130, -135, -70), 55).With((H, 20), (Rua, -160), (RF, -140), (Lua, 170), (LF, -170)), fast)
            .Key(0.25f, kneeling.With((Rua, -130), (RF, -120), (Lua, -140), (LF, -125)), ease)
            .Key(0.55f, kneeling.Turn(T, 35).With((H, 10)), ease)
            .Key(0.85f, lyingOnBack.Air(-0.3f, -0.8f), ease).Key(1.05f, lyingOnBack.Air(-0.3f, -0.8f), ease);
    }

    /// <summary>
    /// One full run cycle of two steps. Lean is the torso's direction, so a smaller number bends
    /// further forward; stride and armSwing are degrees to either side of straight down.
    /// </summary>
    private static PoseAnimation Run(string name, float period, float lean, float stride, float armSwing)
    {
        // Right leg ahead, right arm back. With a stride of 42 the thighs point at -48 and -132,
        // and an arm swing of 45 puts the upper arms at -135 and -45.
        var a = Body(stance, lean).With((RT, -90 + stride), (RS, -110 + stride * 0.3f), (LT, -90 - stride), (LS, -160), (LFt, -100),
            (Rua, -90 - armSwing), (RF, -40 - armSwing), (RH, -40), (Lua, -90 + armSwing), (LF, 10 + armSwing), (LH, 10));
        // The in-between pose, straightened by 3 degrees and raised by 0.04, which gives the run
        // its bob.
        var passA = Body(stance, lean - 3).With((RT, -100), (RS, -150), (RFt, -60), (LT, -70), (LS, -100),
            (Rua, -90), (RF, -20), (Lua, -90), (LF, -20)).Air(0, 0.04f);
        // The same as a with left and right exchanged, as passB is to passA. Change both halves of
        // a pair together or the run will limp.
        var b = Body(stance, lean).With((LT, -90 + stride), (LS, -110 + stride * 0.3f), (RT, -90 - stride), (RS, -160), (RFt, -100),
            (Lua, -90 - armSwing), (LF, -40 - armSwing), (LH, -40), (Rua, -90 + armSwing), (RF, 10 + armSwing), (RH, 10));
        var passB = Body(stance, lean - 3).With((LT, -100), (LS, -150), (LFt, -60), (RT, -70), (RS, -100),
            (Rua, -90), (RF, -20), (Lua, -90), (LF, -20)).Air(0, 0.04f);
        // Four equal steps: a period of 0.5 puts the keys 0.125 s apart, and the closing key
        // repeats the first so the cycle joins.
        var q = period / 4;
        return new PoseAnimation(name).Key(0, a, ease).Key(q, passA, ease).Key(2 * q, b, ease).Key(3 * q, passB, ease).Key(period, a, ease);
    }

    /// <summary>
    /// Moves outside the weapon sets. Timed events come in pairs under one name, first with value 1
    /// and later with 0, bracketing the stretch in which the effect's pose is held; when keys are
    /// retimed, the events must be moved with them.
    /// </summary>
    private static IEnumerable<PoseAnimation> Specials()
    {
        var bare = Idle(0);
        var reach = Fists(Body(stance, 96), 95, 100, 88, 96).With((H, 115));
        var strike = Fists(Body(crouch, 92), 88, 90, 92, 92).With((H, 120));
        // The 1 falls at 0.55, between the two strike keys, and the 0 at 1.5, while the arms are
        // already returning to the bare-handed idle.
        yield return new PoseAnimation("LightningGod")
            .Key(0, bare, ease).Key(0.35f, reach, ease).Key(0.5f, strike.Air(0, 0.05f), fast)
            .Key(0.6f, strike, ease).Key(1.3f, strike.Turn(T, -4), ease).Key(1.6f, bare, ease)
            .Event(0.55f, "lightningStrike", 1).Event(1.5f, "lightningStrike", 0);

        var gather = Fists(Body(stance, 80), -30, 70, -35, 75).With((H, 80));
        var spread = Fists(Body(wide, 96), 15, 25, 165, 155).With((H, 100));
        // The event with 1 shares its time, 0.45, with the key where the arms are fully spread;
        // the 0 comes halfway through the return.
        yield return new PoseAnimation("StopTime")
            .Key(0, bare, ease).Key(0.3f, gather, ease).Key(0.45f, spread, fast)
            .Key(1.1f, spread.Turn(T, 3), ease).Key(1.3f, bare, ease)
            .Event(0.45f, "stopTime", 1).Event(1.2f, "stopTime", 0);

        var duck = Fists(Body(crouch, 70), 60, 150, 70, 160).With((H, 60));
        var burst = Fists(Body(lunge, 80), -5, 5, 10, 20).With((H, 95));
        // The event with 1 coincides with the burst out of the crouch at 0.3, and the 0 follows
        // shortly after the burst pose is released at 0.85.
        yield return new PoseAnimation("Block")
            .Key(0, duck, ease).Key(0.2f, duck.Turn(T, -5), ease).Key(0.3f, burst, fast)
            .Key(0.85f, burst, ease).Key(1f, bare, ease)
            .Event(0.3f, "block", 1).Event(0.9f, "block", 0);

        // The blinker takes quick, long, low strides, while the brute below is slower and more
        // upright, with a shorter swing of legs and arms.
        yield return Run("BlinkerRun", 0.5f, 64, 42, 45);
        yield return Run("BruteRun", 0.7f, 74, 30, 25);

        var smashUp = Fists(Body(stance, 100), 105, 125, 100, 120).With((H, 105));
        var smash = Fists(Body(lunge, 52), -15, -45, -20, -50).With((H, 20));
        // The arms stay on their way up until 0.2 and land at 0.28, far later than the 0.06 of
        // weapon strikes, so the blow is visibly announced.
        yield return new PoseAnimation("BruteHit")
            .Key(0, bare, ease).Key(0.2f, smashUp, ease).Key(0.28f, smash, fast).Key(0.5f, smash.Turn(T, 4), ease).Key(0.9f, bare, ease);

        var guard = Fists(Body(stance, 96), -15, 100, -5, 95).With((H, 80)).Hip(-0.05f, 0);
        // Starts already shoved back to -0.12, then recovers to the guard's own -0.05 before
        // lowering the arms.
        yield return new PoseAnimation("BruteBlock")
            .Key(0, guard.Hip(-0.12f, 0), fast).Key(0.15f, guard.Turn(T, 6), ease).Key(0.5f, guard, ease).Key(0.8f, bare, ease);

        // Slides back to -0.7, further than any reaction in GotHits, and takes longer to settle.
        yield return new PoseAnimation("BruteGotHit")
            .Key(0, Body(stance, 115).With((H, 135), (Rua, 20), (RF, 50), (Lua, 0), (LF, 40)).Hip(-0.1f, 0), fast)
            .Key(0.3f, Body(Legs(stance, -45, -75, -110, -100), 135).With((H, 150), (Rua, 40), (RF, 70)).Hip(-0.4f, 0), ease)
            .Key(0.6f, kneeling.Turn(T, 50).Hip(-0.5f, 0), ease)
            .Key(0.9f, lyingOnBack.Air(-0.7f, -0.8f), ease).Key(1.2f, lyingOnBack.Air(-0.7f, -0.8f), ease);

        // The blinker appears as a thin streak and unfolds into a crouch behind its target.
        var streak = Body(crouch, 60).Scale(0.08f, 1.5f);
        // After the streak, 0.08 wide and 1.5 tall, the body overshoots to wider and shorter than
        // normal, then settles at plain size in the idle of kind 1 and holds it from 0.25 to 0.5.
        yield return new PoseAnimation("Blink")
            .Key(0, streak, fast).Key(0.12f, Body(crouch, 62).Scale(1.15f, 0.85f), ease)
            .Key(0.25f, Idle(1), ease).Key(0.5f, Idle(1), ease);

        // Reuses the third strike of kind 1, the lunge, under a new name, so edits to that row
        // also change this move.
        yield return Renamed(Strikes(1).ElementAt(2), "BlinkHit");

        // Struck by lightning: rigid, jittering, then down.
        var shockA = Fists(Body(stance, 100), 30, 60, 140, 120).With((H, 120)).Air(0, 0.08f);
        var shockB = Fists(Body(stance, 94), 10, 30, 160, 150).With((H, 100)).Air(0, 0.12f);
        var zap = new PoseAnimation("LightningStruct");
        // Ten keys from 0 to 0.54 s alternate the two rigid poses, starting with shockA and ending
        // on shockB. The next key at 0.85 leaves time for the body to sag from there to its knees.
        for (var i = 0; i < 10; i++) zap.Key(i * 0.06f, i % 2 == 0 ? shockA : shockB, lin);
        zap.Key(0.85f, kneeling.Turn(T, 30), ease).Key(1.15f, lyingOnBack.Air(-0.2f, -0.8f), ease).Key(1.4f, lyingOnBack.Air(-0.2f, -0.8f), ease);
        yield return zap;
    }

    /// <summary>Every animation of the skeleton file.</summary>
    private static readonly string[] cutIn = { "Attack", "GotHit", "Blink", "BruteHit", "BruteBlock", "LightningStruct" };

    /// <summary>
    /// Sets the mix-in of matching moves to 0 as they are enumerated. Matching is by case-sensitive
    /// substring, so "GotHit" also covers "BruteGotHit"; a new move whose name happens to contain
    /// one of the entries loses its mix-in too. Victory poses do not pass through here.
    /// </summary>
    public static IEnumerable<PoseAnimation> All() => AllMoves().Select(m =>
    {
        if (cutIn.Any(c => m.name.Contains(c, StringComparison.Ordinal))) m.mixIn = 0;
        return m;
    });

    private static IEnumerable<PoseAnimation> AllMoves()
    {
        // The bound must agree with the kinds that Idle and Strikes spell out, 0 to 4. A kind
        // added there gets no animations until this loop reaches it.
        for (var kind = 0; kind < 5; kind++)
        {
            yield return Loop(WeaponKinds.AnimationPrefix(kind) + "Idle0", Idle(kind), 1.6f);
            foreach (var s in Strikes(kind)) yield return s;
        }
        // A weapon of an unknown kind has the type string "": it fights like bare fists.
        yield return Loop("Idle0", Idle(0), 1.6f);
        // Drops as many characters as "Fist" has, so "FistAttack0_0" becomes "Attack0_0". It cuts
        // by length without checking the text, so the prefix of kind 0 must stay four characters
        // long.
        foreach (var fist in Strikes(0)) yield return Renamed(fist, fist.name["Fist".Length..]);
        yield return Loop("GeneralIdle", generalIdle, 2f);
        foreach (var g in GotHits()) yield return g;
        foreach (var s in Specials()) yield return s;
    }

    /// <summary>
    /// Gives the copy its own key and event lists, so adding to one animation leaves the other's
    /// lists alone. Duration and mix-in are carried over by hand because the keys are added
    /// straight to the list; any further setting on an animation must be copied here as well. All
    /// judges the copy by its new name.
    /// </summary>
    private static PoseAnimation Renamed(PoseAnimation source, string name)
    {
        var copy = new PoseAnimation(name) { duration = source.duration, mixIn = source.mixIn };
        copy.keys.AddRange(source.keys);
        copy.events.AddRange(source.events);
        return copy;
    }

    // Victory poses, chosen by the pose item's position in the catalogue.

    private static readonly Func<FighterPose>[] victoryPoses =
    {
        () => Fists(Body(generalIdle, 90), 100, 95, -88, -80).With((H, 100)),                                    // fist raised
        () => Fists(Body(generalIdle, 88), -60, 150, -60, 155).With((RH, 170), (LH, 165)),                         // arms crossed
        () => Fists(Body(wide, 90), 10, 100, 170, 90).With((H, 92)),                                               // double flex
        () => Body(generalIdle, 40).With((H, 10), (Rua, -110), (RF, -120), (Lua, -100), (LF, -110)),                // bow
        () => Fists(Body(lunge, 84), -2, 2, -100, -80).With((RH, 0), (H, 88)),                                     // pointing ahead
        () => kneeling.With((Rua, -90), (RF, 0), (Lua, -80), (LF, 95), (H, 85)).Turn(T, 25),                       // kneeling salute
        () => Fists(Body(generalIdle, 88), -120, -30, -60, -150),                                                  // hands on hips
        () => Fists(Body(Legs(stance, -75, -95, -95, -95), 95), 110, 115, 100, 110).With((H, 110)).Air(0, 0.05f),   // both arms up
    };

    /// <summary>A looping victory pose for the pose item at <paramref name="index"/>; higher tiers hold it with more swagger.</summary>
    public static PoseAnimation VictoryPose(string name, int index, int tier)
    {
        // Wraps any index into the table, negative ones included: with eight poses, 9 gives 1 and
        // -1 gives 7. Catalogues longer than the table therefore repeat poses.
        var pose = victoryPoses[((index % victoryPoses.Length) + victoryPoses.Length) % victoryPoses.Length]();
        // Tiers are limited to 1 to 4, giving a sway of 3 to 6 degrees; tier 0 sways like tier 1.
        var sway = 2f + Math.Clamp(tier, 1, 4);
        // The arms turn by the full sway in opposite senses and the torso by half, so tier 4 moves
        // them 6 and 3 degrees. The keys at 0 and 2 s match, which lets the pose loop.
        return new PoseAnimation(name)
            .Key(0, pose, ease).Key(1f, pose.Turn(T, sway * 0.5f).Turn(Rua, sway).Turn(Lua, -sway), ease).Key(2f, pose, ease);
    }
}
