/*
 * Connects animator states to the model's clips: entering a state passes its clip name and hash to
 * the ModelController beside the animator. RegisterAll supplies a factory for each concrete
 * behaviour, and most of them only override the clip name. The swim behaviour hands over a second
 * clip after the base has handled the first. The idle behaviour also counts loops during updates
 * and writes an animator parameter to request a variant.
 */
using V3D.Engine;
using V3D.Engine.Animation;

namespace V3D.Client;

/// <summary>Binds its state's clip on the model when the state is entered.</summary>
public abstract class AnimSmBaseBehavior : StateBehaviour
{
    /// <summary>
    /// A separate flag marks the hash as computed, so no hash value has to be reserved to mean "not
    /// yet".
    /// </summary>
    protected bool mIsInited;
    protected int mAnimHash;

    public virtual string AnimName => "idle";

    public int AnimHash
    {
        // Hashed on first use and then kept per instance, so AnimName must return the same text
        // for the instance's whole life.
        get
        {
            if (!mIsInited)
            {
                mAnimHash = Animator.StringToHash(AnimName);
                mIsInited = true;
            }
            return mAnimHash;
        }
    }

    /// <summary>Makes the behaviours known to controllers under their class names.</summary>
    internal static void RegisterAll()
    {
        // The key is the class name, so renaming a class changes the name a controller must use,
        // and a new behaviour needs its own line here. Each factory call makes a new instance,
        // which matters because instances hold state.
        Register(nameof(RunSmBehavior), static () => new RunSmBehavior());
        Register(nameof(SwimSmBehavior), static () => new SwimSmBehavior());
        Register(nameof(FlyBtSmBehavior), static () => new FlyBtSmBehavior());
        Register(nameof(IdleSmBehavior), static () => new IdleSmBehavior());
        Register(nameof(Idle1SmBehavior), static () => new Idle1SmBehavior());
        Register(nameof(Idle2SmBehavior), static () => new Idle2SmBehavior());
        Register(nameof(Jump0SmBehavior), static () => new Jump0SmBehavior());
        Register(nameof(Jump1SmBehavior), static () => new Jump1SmBehavior());
        Register(nameof(Jump2SmBehavior), static () => new Jump2SmBehavior());
        Register(nameof(Jump3SmBehavior), static () => new Jump3SmBehavior());
        Register(nameof(LandSmBehavior), static () => new LandSmBehavior());
        Register(nameof(LandWaterSmBehavior), static () => new LandWaterSmBehavior());
    }

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        var mc = animator.GetComponent<ModelController>();
        // Without a ModelController nothing is bound and the state still runs.
        if (mc == null) return;
        mc.CheckAnim(AnimName, AnimHash);
    }
}

public sealed class RunSmBehavior : AnimSmBaseBehavior { public override string AnimName => "run"; }
public sealed class FlyBtSmBehavior : AnimSmBaseBehavior { public override string AnimName => "qinggong4"; }
public sealed class Idle1SmBehavior : AnimSmBaseBehavior { public override string AnimName => "xiuxian"; }
public sealed class Idle2SmBehavior : AnimSmBaseBehavior { public override string AnimName => "xiuxian1"; }
/// <summary>
/// The digits do not match throughout: Jump0 binds qinggong7, while Jump1 to Jump3 bind qinggong1
/// to qinggong3.
/// </summary>
public sealed class Jump0SmBehavior : AnimSmBaseBehavior { public override string AnimName => "qinggong7"; }
public sealed class Jump1SmBehavior : AnimSmBaseBehavior { public override string AnimName => "qinggong1"; }
public sealed class Jump2SmBehavior : AnimSmBaseBehavior { public override string AnimName => "qinggong2"; }
public sealed class Jump3SmBehavior : AnimSmBaseBehavior { public override string AnimName => "qinggong3"; }
public sealed class LandSmBehavior : AnimSmBaseBehavior { public override string AnimName => "qinggong5"; }
public sealed class LandWaterSmBehavior : AnimSmBaseBehavior { public override string AnimName => "qinggong6"; }

/// <summary>The swim state plays two clips: "idle8" and "run8".</summary>
public sealed class SwimSmBehavior : AnimSmBaseBehavior
{
    string mAnimName2 = "run8";
    /// <summary>
    /// The base caches one hash only, so the second clip has its own hash and flag.
    /// </summary>
    int mAnimHash2 = -1;
    bool mIsInitAnim2;

    public override string AnimName => "idle8";

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        // Binds "idle8" first; "run8" follows below.
        base.OnStateEnter(animator, stateInfo, layerIndex);
        var mc = animator.GetComponent<ModelController>();
        if (mc == null) return;
        if (!mIsInitAnim2)
        {
            mAnimHash2 = Animator.StringToHash(mAnimName2);
            mIsInitAnim2 = true;
        }
        mc.CheckAnim(mAnimName2, mAnimHash2);
    }
}

/// <summary>After 3 to 5 whole idle loops asks the controller for a random idle variant through "RandomIdle".</summary>
public sealed class IdleSmBehavior : AnimSmBaseBehavior
{
    static readonly string sRandomIdleStateNumParam = "RandomIdleStateNum";
    static readonly int sRandomIdleStateNumHash = Animator.StringToHash(sRandomIdleStateNumParam);
    static readonly string sRandomIdleParam = "RandomIdle";
    static readonly int sRandomIdleParamHash = Animator.StringToHash(sRandomIdleParam);

    /// <summary>The draws of every idle behaviour (tests seed it).</summary>
    internal static Random sRandom = new();

    int mIdleStateNum;
    int mMinRandomTime = 3;
    /// <summary>
    /// The upper bound is exclusive: Next(3, 6) yields 3, 4 or 5.
    /// </summary>
    int mMaxRandomTime = 6;
    int mNextTransitionTime;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateEnter(animator, stateInfo, layerIndex);
        // Read on entry only, so a count changed while idling takes effect at the next entry.
        mIdleStateNum = animator.GetInteger(sRandomIdleStateNumHash);
        mNextTransitionTime = sRandom.Next(mMinRandomTime, mMaxRandomTime);
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        // Once a transition runs with this state still current, the request is reset to -1 so it
        // does not linger. This comes before the count check, so it also happens when there are no
        // variants. Layer 0 is the one examined, whatever layerIndex says.
        if (animator.IsInTransition(0) && animator.GetCurrentAnimatorStateInfo(0).FullPathHash == stateInfo.FullPathHash)
            animator.SetInteger(sRandomIdleParamHash, -1);
        // A count below 1 means no variants, and it also keeps the range of the draw below valid.
        if (mIdleStateNum < 1) return;
        // The whole part of NormalizedTime counts finished loops. With a threshold of 4 and a
        // count of 2, a time of 4.02 draws Next(1, 3), so 1 or 2. Until a transition begins, each
        // update draws again and overwrites the last request.
        if (stateInfo.NormalizedTime > mNextTransitionTime && !animator.IsInTransition(0))
            animator.SetInteger(sRandomIdleParamHash, sRandom.Next(1, mIdleStateNum + 1));
    }
}
