using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Karsk.Desktop;

/// <summary>
/// Finds functions that the bundled raylib library contains but does not export: GLFW is linked into it with hidden
/// visibility. The library's own symbol table (.symtab of the ELF file) gives their offsets; the load base comes from
/// dladdr on an exported raylib function. Linux only, and only while the shipped library is not stripped; every
/// caller has a fallback.
/// </summary>
internal static unsafe class NativeSymbols
{
    private const string Anchor = "GetWindowHandle";
    private const uint SymbolTableSection = 2;
    private const int FunctionSymbol = 2;

    private static Dictionary<string, ulong>? s_symbols;
    private static nint s_base;

    /// <summary>Reads the symbol table once; false (with the reason) when it cannot be trusted.</summary>
    public static bool TryLoad(out string reason)
    {
        reason = "";
        if (s_symbols != null) return true;
        if (!OperatingSystem.IsLinux())
        {
            reason = "only on Linux";
            return false;
        }

        try
        {
            nint library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            nint anchor = NativeLibrary.GetExport(library, Anchor);
            if (DlAddr(anchor, out DlInfo info) == 0 || info.FileName == 0)
            {
                reason = "dladdr found no file for raylib";
                return false;
            }

            string path = Marshal.PtrToStringUTF8(info.FileName)!;
            Dictionary<string, ulong> symbols = ReadFunctionSymbols(File.ReadAllBytes(path));
            // The anchor must sit where the table says, or the table belongs to another build.
            if (!symbols.TryGetValue(Anchor, out ulong offset) || (nint)((ulong)info.Base + offset) != anchor)
            {
                reason = "raylib's symbol table does not match the loaded library";
                return false;
            }

            s_base = info.Base;
            s_symbols = symbols;
            return true;
        }
        catch (Exception e) when (e is IOException or DllNotFoundException or EntryPointNotFoundException
                                       or ArgumentOutOfRangeException or IndexOutOfRangeException or UnauthorizedAccessException)
        {
            reason = e.Message;
            return false;
        }
    }

    /// <summary>The address of a hidden function, or 0 when the table has no such function.</summary>
    public static nint Find(string name) =>
        s_symbols != null && s_symbols.TryGetValue(name, out ulong offset) && offset != 0 ? (nint)((ulong)s_base + offset) : 0;

    private static Dictionary<string, ulong> ReadFunctionSymbols(byte[] file)
    {
        var symbols = new Dictionary<string, ulong>(StringComparer.Ordinal);
        // ELF64 header: section table offset at 0x28, entry size at 0x3A, entry count at 0x3C.
        if (file.Length < 0x40 || file[0] != 0x7F || file[1] != 'E' || file[2] != 'L' || file[3] != 'F' || file[4] != 2) return symbols;
        long sections = (long)BitConverter.ToUInt64(file, 0x28);
        int entrySize = BitConverter.ToUInt16(file, 0x3A), count = BitConverter.ToUInt16(file, 0x3C);
        for (int i = 0; i < count; i++)
        {
            int header = checked((int)(sections + (long)i * entrySize));
            if (BitConverter.ToUInt32(file, header + 4) != SymbolTableSection) continue;
            long offset = (long)BitConverter.ToUInt64(file, header + 0x18), size = (long)BitConverter.ToUInt64(file, header + 0x20);
            int link = (int)BitConverter.ToUInt32(file, header + 0x28);
            long strings = (long)BitConverter.ToUInt64(file, checked((int)(sections + (long)link * entrySize)) + 0x18);
            for (long symbol = offset; symbol + 24 <= offset + size; symbol += 24)
            {
                if ((file[symbol + 4] & 0xF) != FunctionSymbol) continue;
                int start = checked((int)(strings + BitConverter.ToUInt32(file, (int)symbol)));
                int end = Array.IndexOf(file, (byte)0, start);
                if (end < 0) break;
                symbols[Encoding.ASCII.GetString(file, start, end - start)] = BitConverter.ToUInt64(file, (int)symbol + 8);
            }
        }
        return symbols;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint Base;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int DlAddr(nint address, out DlInfo info);
}
