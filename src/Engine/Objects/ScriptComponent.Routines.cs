using System.Collections;

namespace V3D.Engine;

public partial class ScriptComponent
{
    List<Routine>? _routines;

    /// <summary>Starts a routine owned by this component; its first step runs now. It stops when the component is disabled or destroyed.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        // Allowed from Awake too: the object is active and the component enabled, OnEnable just has not run yet.
        if (_destroyed || _destroying || _sceneObject is null || !_sceneObject._activeInHierarchy || !Enabled)
        {
            EngineLog.LogError("cannot start a routine on '" + Name + "': the component is not active and enabled");
            var dead = new Routine(this, routine);
            dead.Stop();
            return dead;
        }
        var r = new Routine(this, routine);
        (_routines ??= new List<Routine>()).Add(r);
        Routines.Adopt(r);
        r.Advance();
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null || !ReferenceEquals(routine.Owner, this)) return;
        routine.Stop();
    }

    public void StopAllRoutines()
    {
        var list = _routines;
        if (list is null) return;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (i < list.Count) list[i].Stop();
        }
        list.Clear();
    }

    internal void ForgetRoutine(Routine r) => _routines?.Remove(r);

    /// <summary>Calls the parameterless method <paramref name="methodName"/> after <paramref name="delay"/> seconds of scaled time.</summary>
    public void Invoke(string methodName, float delay)
    {
        if (_destroyed) return;
        Invokes.Add(this, methodName, delay, 0f, false);
    }

    /// <summary>Calls <paramref name="methodName"/> after <paramref name="delay"/>, then every <paramref name="rate"/> seconds of scaled time.</summary>
    public void InvokeRepeating(string methodName, float delay, float rate)
    {
        if (_destroyed) return;
        Invokes.Add(this, methodName, delay, rate, true);
    }

    public void CancelInvoke() => Invokes.Cancel(this, null);
    public void CancelInvoke(string methodName) => Invokes.Cancel(this, methodName);
    public bool IsInvoking(string methodName) => Invokes.IsInvoking(this, methodName);
    public bool IsInvoking() => Invokes.IsInvoking(this, null);

    /// <summary>Calls a parameterless method by name now; false when there is none.</summary>
    public bool CallByName(string methodName)
    {
        var method = Invokes.FindMethod(GetType(), methodName);
        if (method is null) return false;
        try
        {
            method.Invoke(this, null);
        }
        catch (System.Reflection.TargetInvocationException e)
        {
            EngineLog.LogException(e.InnerException ?? e);
        }
        return true;
    }
}
