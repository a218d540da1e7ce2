/*
 * Gives the AppInterface fields their signatures; QuarnClient.InitInterface binds them to the root
 * component.
 */
using Quarn.Engine.Core;
using Quarn.Engine.Routines;

namespace QuarnClient;

public delegate RoutineHandle StartCoroutineFunc(IEnumerator<object?> routine);

public delegate void StopCoroutineFunc(RoutineHandle routine);

public delegate Component AddComponentFunc(Type componentType);
