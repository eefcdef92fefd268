using System.Runtime.InteropServices;

namespace Feria.Server.Catalogue;

/// <summary>
/// Unicode's confusable skeletons (UTS #39): two names whose skeletons are equal look alike ("Café" with a Cyrillic
/// "С" and the Latin one). Computed by ICU's spoof checker, with the full confusables data of the ICU that .NET itself
/// uses on this machine (Debian's libicu), found the way .NET finds it: by the library's version in its file name.
/// Where no ICU can be loaded (invariant globalization), there are no skeletons and no name is called confusable.
/// </summary>
public static class ConfusableSkeleton
{
    private static readonly Lazy<IcuSpoof?> Icu = new(IcuSpoof.Load);

    /// <summary>Whether skeletons can be computed here.</summary>
    public static bool Available => Icu.Value is not null;

    /// <summary>The skeleton of <paramref name="text"/>; null when no ICU could be loaded or it refused the text.</summary>
    public static string? Of(string text) => Icu.Value?.Skeleton(text);

    /// <summary>
    /// Whether two names look alike: equal skeletons as typed, or in lower case (so that "CAFÉ" and "café" are one
    /// name too, while an upper-case Cyrillic letter keeps its likeness to the Latin one).
    /// </summary>
    public static bool AreConfusable(string a, string b)
    {
        if (string.Equals(a, b, StringComparison.Ordinal)) return true;
        if (Of(a) is not { } skeletonA || Of(b) is not { } skeletonB) return false;
        return skeletonA == skeletonB
            || Of(a.ToLowerInvariant()) is { } lowerA && lowerA == Of(b.ToLowerInvariant());
    }

    private sealed class IcuSpoof
    {
        private const int BufferOverflow = 15;
        private readonly nint _checker;
        private readonly GetSkeleton _getSkeleton;

        [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
        private delegate nint OpenChecker(ref int status);

        [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
        private delegate int GetSkeleton(nint checker, uint type, nint text, int length, nint skeleton, int capacity, ref int status);

        private IcuSpoof(nint checker, GetSkeleton getSkeleton)
        {
            _checker = checker;
            _getSkeleton = getSkeleton;
        }

        public static IcuSpoof? Load()
        {
            if (OperatingSystem.IsWindows()) return null;
            // Debian names its ICU libraries by major version and suffixes every function with it (uspoof_open_72).
            for (var version = 99; version >= 50; version--)
            {
                var file = OperatingSystem.IsMacOS() ? $"libicui18n.{version}.dylib" : $"libicui18n.so.{version}";
                if (!NativeLibrary.TryLoad(file, out var library)) continue;
                if (!NativeLibrary.TryGetExport(library, $"uspoof_open_{version}", out var open)
                    || !NativeLibrary.TryGetExport(library, $"uspoof_getSkeleton_{version}", out var skeleton))
                    continue;
                var status = 0;
                var checker = Marshal.GetDelegateForFunctionPointer<OpenChecker>(open)(ref status);
                if (status > 0 || checker == 0) continue;
                return new IcuSpoof(checker, Marshal.GetDelegateForFunctionPointer<GetSkeleton>(skeleton));
            }
            return null;
        }

        public string? Skeleton(string text)
        {
            var source = Marshal.StringToHGlobalUni(text);
            try
            {
                // A skeleton is rarely longer than the text; ICU says how much room it needs when it is.
                var capacity = text.Length * 2 + 16;
                for (var attempt = 0; attempt < 2; attempt++)
                {
                    var target = Marshal.AllocHGlobal(capacity * sizeof(char));
                    try
                    {
                        var status = 0;
                        var length = _getSkeleton(_checker, 0, source, text.Length, target, capacity, ref status);
                        if (status == BufferOverflow) { capacity = length + 1; continue; }
                        return status > 0 ? null : Marshal.PtrToStringUni(target, length);
                    }
                    finally
                    {
                        Marshal.FreeHGlobal(target);
                    }
                }
                return null;
            }
            finally
            {
                Marshal.FreeHGlobal(source);
            }
        }
    }
}
