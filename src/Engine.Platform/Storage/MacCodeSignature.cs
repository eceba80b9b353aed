/*
 * Classifies the running process's code signature by asking the Security framework for its signing
 * information and testing three entries of that dictionary in turn. No identifier means unsigned;
 * an ad-hoc flag or a missing team means ad hoc; anything else counts as stable. Failed calls and
 * missing libraries or exports end as Unknown instead of an exception. Constant, which reads a
 * framework's exported constants, also serves KeychainKeyring.
 */
using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Engine.Platform.Storage;

/// <summary>Reads how the running program is signed (macOS Security framework: SecCodeCopySelf and its signing information).</summary>
[SupportedOSPlatform("macos")]
internal static partial class MacCodeSignature
{
    private const string Security = "/System/Library/Frameworks/Security.framework/Security";
    private const string CoreFoundation = "/System/Library/Frameworks/CoreFoundation.framework/CoreFoundation";
    private const uint SigningInformation = 1 << 1; // kSecCSSigningInformation
    private const int AdHocFlag = 0x0002; // kSecCodeSignatureAdhoc
    private const int SInt32Type = 3; // kCFNumberSInt32Type

    /// <summary>How this process is signed; <see cref="CodeSigning.Unknown"/> when the framework does not say.</summary>
    public static CodeSigning OfThisProgram()
    {
        // Both start at zero so that the finally block can tell, after an early return, which
        // objects were obtained.
        IntPtr code = IntPtr.Zero, information = IntPtr.Zero;
        try
        {
            var security = NativeLibrary.Load(Security);
            if (SecCodeCopySelf(0, out code) != 0 || code == IntPtr.Zero) return CodeSigning.Unknown;
            if (SecCodeCopySigningInformation(code, SigningInformation, out information) != 0 || information == IntPtr.Zero) return CodeSigning.Unknown;
            // Values from CFDictionaryGetValue are borrowed from the dictionary: they are not
            // released here and are valid only until information is.
            if (CFDictionaryGetValue(information, Constant(security, "kSecCodeInfoIdentifier")) == IntPtr.Zero) return CodeSigning.Unsigned;
            var flags = 0;
            var number = CFDictionaryGetValue(information, Constant(security, "kSecCodeInfoFlags"));
            // Without a flags entry, flags stays 0 and the team alone decides.
            if (number != IntPtr.Zero) _ = CFNumberGetValue(number, SInt32Type, out flags);
            var team = CFDictionaryGetValue(information, Constant(security, "kSecCodeInfoTeamIdentifier"));
            // Flags of 0x0003 give 0x0003 & 0x0002 = 2, so AdHoc even with a team; 0x0001 gives 0,
            // so a team makes it Stable.
            return (flags & AdHocFlag) != 0 || team == IntPtr.Zero ? CodeSigning.AdHoc : CodeSigning.Stable;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            // Load throws the first of these exceptions for an absent framework, GetExport the
            // second for an absent constant.
            return CodeSigning.Unknown;
        }
        finally
        {
            // Both came from Copy functions, so this method owns them and must release them on
            // every path.
            if (information != IntPtr.Zero) CFRelease(information);
            if (code != IntPtr.Zero) CFRelease(code);
        }
    }

    // The value of an exported CFStringRef constant of a framework.
    internal static IntPtr Constant(IntPtr library, string name) => Marshal.ReadIntPtr(NativeLibrary.GetExport(library, name));

    [LibraryImport(Security)]
    private static partial int SecCodeCopySelf(uint flags, out IntPtr code);

    [LibraryImport(Security)]
    private static partial int SecCodeCopySigningInformation(IntPtr code, uint flags, out IntPtr information);

    [LibraryImport(CoreFoundation)]
    private static partial IntPtr CFDictionaryGetValue(IntPtr dictionary, IntPtr key);

    /// <summary>
    /// The native function returns a one-byte Boolean, so U1 keeps the marshaller from reading a
    /// wider value.
    /// </summary>
    [LibraryImport(CoreFoundation)]
    [return: MarshalAs(UnmanagedType.U1)]
    private static partial bool CFNumberGetValue(IntPtr number, int type, out int value);

    [LibraryImport(CoreFoundation)]
    private static partial void CFRelease(IntPtr item);
}
