using System.Collections;
using V3D.Engine;

namespace V3D.Client;

/// <summary>
/// Lets code that is not a component start and stop frame-stepped routines on the root component
/// and add components to the root object. Filled by <see cref="V3DClient"/> before start-up; the
/// scripts may assign the three (as AddComponent, StartCoroutine and StopCoroutine) and read none.
/// </summary>
public static class AppInterface
{
    public delegate Component? AddComponentFunc(Type type);
    public delegate Routine? StartRoutineFunc(IEnumerator routine);
    public delegate void StopRoutineFunc(Routine routine);

    public static StartRoutineFunc? StartRoutine;
    public static StopRoutineFunc? StopRoutine;
    public static AddComponentFunc? AddComponent;

    public static StartRoutineFunc? StartCoroutine { get => StartRoutine; set => StartRoutine = value; }
    public static StopRoutineFunc? StopCoroutine { get => StopRoutine; set => StopRoutine = value; }
}
