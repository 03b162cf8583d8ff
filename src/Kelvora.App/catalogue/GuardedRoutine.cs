using System.Collections;

namespace Kelvora.App;

/// <summary>
/// Runs a routine (and the routines it yields) inside a resumable task, handing any exception to a fault
/// handler instead of ending the task silently, so a routine that must always report back still does.
/// </summary>
internal static class GuardedRoutine
{
    public static IEnumerator Run(IEnumerator routine, Action<Exception> onFault)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                onFault(e);
                yield break;
            }
            if (!moved)
            {
                stack.Pop();
                continue;
            }
            if (top.Current is IEnumerator nested)
            {
                stack.Push(nested);
                continue;
            }
            yield return top.Current;
        }
    }
}
