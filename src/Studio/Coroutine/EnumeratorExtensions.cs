using System.Collections;

namespace Roadblock.Studio.Coroutine;

/// <summary>Starts and stops routines through <see cref="CoroutineController"/> from the routine itself.</summary>
public static class EnumeratorExtensions
{
    /// <summary>Starts the routine under its generated key.</summary>
    public static void StartCoroutine(this IEnumerator? routine, bool overrideIfExists = false, Action<bool>? onFinished = null) =>
        CoroutineController.StartCoroutine(routine, overrideIfExists, onFinished);

    /// <summary>Starts the routine under <paramref name="key"/> (its generated key when none).</summary>
    public static void StartCoroutine(this IEnumerator? routine, string? key, bool overrideIfExists = false, Action<bool>? onFinished = null) =>
        CoroutineController.StartCoroutine(routine, key, overrideIfExists, onFinished);

    /// <summary>Stops the routine registered under the routine's generated key.</summary>
    public static void StopCoroutine(this IEnumerator? routine) => CoroutineController.StopCoroutine(routine);

    /// <summary>Stops the routine registered under <paramref name="key"/>; the routine itself is not consulted.</summary>
    public static void StopCoroutine(this IEnumerator? routine, string key) => CoroutineController.StopCoroutine(key);
}
