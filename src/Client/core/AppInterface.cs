using System.Collections;
using V3D.Engine;

namespace V3D.Client;

/// <summary>
/// Lets code that is not a component start and stop frame-stepped routines on the root component
/// and add components to the root object. Filled by <see cref="V3DClient"/> before start-up.
/// </summary>
public static class AppInterface
{
    public static Func<IEnumerator, Routine>? StartRoutine;
    public static Action<Routine>? StopRoutine;
    public static Func<Type, Component>? AddComponent;
}
