/*
 * Keeps one current state and forwards every Update call to it. Start registers the four state
 * objects on first use and enters Initial; from then on the states pick their own successors by
 * calling ChangeState. Because a restart enters the same objects again, each state has to reset
 * its own fields in StateEnter.
 */
namespace V3D.Client;

public enum GameStateID
{
    Initial = 0,
    Loading = 1,
    Running = 2,
    Restart = 3,
}

public abstract class GameStateBase
{
    public virtual void StateEnter() { }
    public virtual void StateUpdate() { }
    public virtual void StateQuit() { }
}

/// <summary>The four-state machine that boots, runs and restarts the scripts.</summary>
public sealed class GameStateMachine : Singleton<GameStateMachine>
{
    private readonly Dictionary<GameStateID, GameStateBase?> mStateMap = new();
    /// <summary>
    /// Null until the first ChangeState, so Update does nothing before Start.
    /// </summary>
    private GameStateBase? mCurState;

    public GameStateBase? CurrentState => mCurState;

    public void Start()
    {
        // The state objects are created once and reused across restarts.
        if (mStateMap.Count == 0)
        {
            AddState(GameStateID.Initial, new InitialState());
            AddState(GameStateID.Loading, new LoadingState());
            AddState(GameStateID.Running, new RunningState());
            AddState(GameStateID.Restart, new RestartState());
        }
        ChangeState(GameStateID.Initial);
    }

    public void AddState(GameStateID id, GameStateBase? state)
    {
        if (!mStateMap.TryAdd(id, state))
            throw new ArgumentException($"GameStateMachine: state {id} is already registered");
    }

    public void ChangeState(GameStateID id)
    {
        if (!mStateMap.TryGetValue(id, out var next))
            throw new ArgumentException($"GameStateMachine: state {id} is not registered");
        // A state registered as null leaves the current one in place, with no StateQuit or
        // StateEnter call.
        if (next == null)
            return;
        mCurState?.StateQuit();
        mCurState = next;
        next.StateEnter();
    }

    public void Update() => mCurState?.StateUpdate();
}
