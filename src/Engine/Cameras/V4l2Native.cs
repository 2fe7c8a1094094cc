/*
 * Binds the libc calls and kernel structures through which V4l2Device drives a camera. A caller
 * fills a structure, passes its address to Control with the matching request code, and reads the
 * kernel's answer from the same structure. The request codes contain the structures' sizes, so
 * layouts and codes must stay in step. Streaming needs an order: request buffers, query, map and
 * queue each one, switch the stream on, then poll, dequeue and requeue.
 */
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The kernel's video-capture interface (V4L2) as far as the cameras use it: the structures with their
/// 64-bit Linux layout (the same on x86-64 and arm64), the request codes built as the kernel builds them,
/// and the libc calls. Only for 64-bit processes.
/// </summary>
internal static unsafe partial class V4l2Native
{
    public const uint BufTypeVideoCapture = 1;
    public const uint MemoryMmap = 1;
    public const uint FieldNone = 1;
    public const uint CapVideoCapture = 0x00000001;
    public const uint CapStreaming = 0x04000000;
    /// <summary>
    /// Set in Capabilities when the DeviceCaps field is filled in; CheckCapture reads that field
    /// only then.
    /// </summary>
    public const uint CapDeviceCaps = 0x80000000;
    public const uint FrameSizeDiscrete = 1;
    /// <summary>
    /// The codes hold their four characters lowest byte first: 0x59, 0x55, 0x59, 0x56 spell YUYV.
    /// </summary>
    public const uint PixelFormatYuyv = 0x56595559; // 'YUYV'
    public const uint PixelFormatMjpeg = 0x47504A4D; // 'MJPG'
    public const uint PixelFormatJpeg = 0x4745504A; // 'JPEG'

    public const int OpenReadWrite = 2;
    /// <summary>
    /// Makes a dequeue with no filled buffer fail with ErrorTryAgain instead of blocking;
    /// TryDequeue turns that into false.
    /// </summary>
    public const int OpenNonBlocking = 0x800;
    public const int OpenCloseOnExec = 0x80000;
    public const int ProtRead = 1;
    public const int ProtWrite = 2;
    public const int MapShared = 1;
    public const short PollIn = 0x1;
    /// <summary>
    /// The kernel reports this and the next two in ReturnedEvents even when Events does not ask for
    /// them.
    /// </summary>
    public const short PollErr = 0x8;
    public const short PollHangUp = 0x10;
    public const short PollInvalid = 0x20;
    public const int ErrorInterrupted = 4;
    public const int ErrorTryAgain = 11;
    public const int ErrorInvalid = 22;

    /// <summary>
    /// Directions are seen from the caller: write passes the argument to the kernel, read brings it
    /// back, and both together make it an in-out structure.
    /// </summary>
    private const uint DirWrite = 1;
    private const uint DirRead = 2;

    /// <summary>
    /// For example, direction 2, size 104 (0x68), 'V' (0x56) and number 0 give 0x80685600. A
    /// structure of another size would give a code the kernel does not know.
    /// </summary>
    public static readonly nuint QueryCap = Request(DirRead, 0, sizeof(Capability));
    public static readonly nuint EnumFormat = Request(DirRead | DirWrite, 2, sizeof(FormatDescription));
    public static readonly nuint GetFormat = Request(DirRead | DirWrite, 4, sizeof(Format));
    public static readonly nuint SetFormat = Request(DirRead | DirWrite, 5, sizeof(Format));
    public static readonly nuint RequestBuffers = Request(DirRead | DirWrite, 8, sizeof(RequestBuffersArgs));
    public static readonly nuint QueryBuffer = Request(DirRead | DirWrite, 9, sizeof(Buffer));
    public static readonly nuint QueueBuffer = Request(DirRead | DirWrite, 15, sizeof(Buffer));
    public static readonly nuint DequeueBuffer = Request(DirRead | DirWrite, 17, sizeof(Buffer));
    /// <summary>
    /// The argument is a pointer to an int holding the buffer type, not a structure.
    /// </summary>
    public static readonly nuint StreamOn = Request(DirWrite, 18, sizeof(int));
    public static readonly nuint StreamOff = Request(DirWrite, 19, sizeof(int));
    public static readonly nuint SetParameters = Request(DirRead | DirWrite, 22, sizeof(StreamParameters));
    public static readonly nuint EnumFrameSizes = Request(DirRead | DirWrite, 74, sizeof(FrameSizeEnum));

    /// <summary>
    /// mmap reports failure as -1, not as null, so a null check would miss it.
    /// </summary>
    public static readonly void* MapFailed = (void*)-1;

    /// <summary>The kernel's request code: direction, size of the argument, type 'V', number.</summary>
    internal static nuint Request(uint direction, uint number, int size) =>
        (nuint)((direction << 30) | ((uint)size << 16) | ((uint)'V' << 8) | number);

    /// <summary>
    /// The C function's third argument, the mode, matters only when a file is created, so it is
    /// left out. SetLastError keeps errno for GetLastPInvokeError, which must be read before
    /// another such call on the thread replaces it.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    public static partial int Close(int fd);

    /// <summary>
    /// Control wraps this with the retry and the error number. The argument must point to the type
    /// whose size went into the request code, as the kernel writes that many bytes back for read
    /// requests.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "ioctl", SetLastError = true)]
    public static partial int Ioctl(int fd, nuint request, void* argument);

    /// <summary>
    /// A null address lets the kernel choose the place. For camera buffers the offset is the value
    /// QueryBuffer returned, and the mapping lasts until Munmap.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "mmap", SetLastError = true)]
    public static partial void* Mmap(void* address, nuint length, int protection, int flags, int fd, nint offset);

    [LibraryImport("libc", EntryPoint = "munmap", SetLastError = true)]
    public static partial int Munmap(void* address, nuint length);

    /// <summary>
    /// Gives the number of ready entries, 0 on timeout and -1 on failure. A signal can end the wait
    /// early with ErrorInterrupted, which is not retried here.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "poll", SetLastError = true)]
    public static partial int Poll(PollFd* fds, nuint count, int timeoutMilliseconds);

    /// <summary>ioctl, again while a signal interrupted it; -1 with the error number on failure.</summary>
    public static int Control(int fd, nuint request, void* argument, out int error)
    {
        int result;
        do
        {
            result = Ioctl(fd, request, argument);
            // errno means something only after a failure, so success reports 0.
            error = result < 0 ? Marshal.GetLastPInvokeError() : 0;
        }
        while (result < 0 && error == ErrorInterrupted);

        return result;
    }

    public static string Describe(int error) => Marshal.GetPInvokeErrorMessage(error);

    /// <summary>A fixed-size NUL-padded text field as a string.</summary>
    public static string Text(byte* field, int size)
    {
        var bytes = new ReadOnlySpan<byte>(field, size);
        // Text that fills the whole field has no NUL, and then all its bytes are used. Cutting at
        // the NUL is needed because Trim does not remove NUL characters.
        int end = bytes.IndexOf((byte)0);
        return System.Text.Encoding.UTF8.GetString(end < 0 ? bytes : bytes[..end]).Trim();
    }

    /// <summary>
    /// Takes the lowest byte first, so 0x47504A4D becomes "MJPG".
    /// </summary>
    public static string FourCc(uint code) =>
        new(new[] { (char)(code & 0xFF), (char)((code >> 8) & 0xFF), (char)((code >> 16) & 0xFF), (char)(code >> 24) });

    /// <summary>struct v4l2_capability.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct Capability
    {
        public fixed byte Driver[16];
        public fixed byte Card[32];
        public fixed byte BusInfo[32];
        public uint Version;
        /// <summary>
        /// Covers the whole physical device, which may have several nodes; DeviceCaps covers only
        /// the opened node.
        /// </summary>
        public uint Capabilities;
        public uint DeviceCaps;
        /// <summary>
        /// Unused, but it brings the structure to the 104 bytes that the request code states.
        /// </summary>
        public fixed uint Reserved[3];
    }

    /// <summary>struct v4l2_pix_format.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct PixFormat
    {
        public uint Width;
        public uint Height;
        public uint PixelFormat;
        public uint Field;
        /// <summary>
        /// The distance between row starts, which may exceed the bytes of the visible pixels when
        /// the driver pads rows.
        /// </summary>
        public uint BytesPerLine;
        public uint SizeImage;
        public uint ColorSpace;
        public uint Private;
        public uint Flags;
        public uint YcbcrEncoding;
        public uint Quantization;
        public uint TransferFunction;
    }

    /// <summary>struct v4l2_format: the union after the type is 8-aligned (it holds pointers), 200 bytes.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 208)]
    public struct Format
    {
        [FieldOffset(0)]
        public uint Type;

        /// <summary>
        /// Takes bytes 8 to 55; the explicit size of 208 reserves the rest of the union.
        /// </summary>
        [FieldOffset(8)]
        public PixFormat Pix;
    }

    /// <summary>struct v4l2_fmtdesc.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct FormatDescription
    {
        public uint Index;
        public uint Type;
        public uint Flags;
        public fixed byte Description[32];
        public uint PixelFormat;
        public uint MbusCode;
        public fixed uint Reserved[3];
    }

    /// <summary>struct v4l2_frmsizeenum, with the discrete and step-wise sizes overlaid as in the kernel's union.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 44)]
    public struct FrameSizeEnum
    {
        [FieldOffset(0)]
        public uint Index;

        [FieldOffset(4)]
        public uint PixelFormat;

        [FieldOffset(8)]
        public uint Type;

        /// <summary>discrete.width, or stepwise.min_width.</summary>
        [FieldOffset(12)]
        public uint Width;

        /// <summary>discrete.height, or stepwise.max_width.</summary>
        [FieldOffset(16)]
        public uint Height;

        /// <summary>
        /// This and the next three fields are filled only for ranges. With widths 160 to 1920 in
        /// steps of 16, Width is 160, Height is 1920 and this is 16.
        /// </summary>
        [FieldOffset(20)]
        public uint StepWidth;

        [FieldOffset(24)]
        public uint MinHeight;

        [FieldOffset(28)]
        public uint MaxHeight;

        [FieldOffset(32)]
        public uint StepHeight;
    }

    /// <summary>struct v4l2_requestbuffers.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct RequestBuffersArgs
    {
        /// <summary>
        /// In: the buffers wanted. Out: the buffers granted, which may differ, so StartStreaming
        /// loops over the returned count.
        /// </summary>
        public uint Count;
        public uint Type;
        public uint Memory;
        public uint Capabilities;
        public byte Flags;
        public fixed byte Reserved[3];
    }

    /// <summary>struct v4l2_buffer (timestamp a 16-byte timeval, the memory union 8 bytes).</summary>
    [StructLayout(LayoutKind.Explicit, Size = 88)]
    public struct Buffer
    {
        [FieldOffset(0)]
        public uint Index;

        [FieldOffset(4)]
        public uint Type;

        /// <summary>
        /// The bytes of picture data in a dequeued buffer, which for compressed pictures varies
        /// from one to the next; Length is the buffer's full size.
        /// </summary>
        [FieldOffset(8)]
        public uint BytesUsed;

        [FieldOffset(12)]
        public uint Flags;

        [FieldOffset(16)]
        public uint Field;

        /// <summary>
        /// Starts at 24, not 20, because the 8-byte value needs 8-byte alignment.
        /// </summary>
        [FieldOffset(24)]
        public long TimestampSeconds;

        [FieldOffset(32)]
        public long TimestampMicroseconds;

        /// <summary>
        /// The timecode takes bytes 40 to 55, of which only the first field is named.
        /// </summary>
        [FieldOffset(40)]
        public uint TimecodeType;

        [FieldOffset(56)]
        public uint Sequence;

        [FieldOffset(60)]
        public uint Memory;

        /// <summary>m.offset, for memory-mapped buffers.</summary>
        [FieldOffset(64)]
        public uint Offset;

        [FieldOffset(72)]
        public uint Length;

        [FieldOffset(76)]
        public uint Reserved2;

        [FieldOffset(80)]
        public int RequestFd;
    }

    /// <summary>struct v4l2_streamparm with its capture parameters (the frame time as a fraction).</summary>
    [StructLayout(LayoutKind.Explicit, Size = 204)]
    public struct StreamParameters
    {
        [FieldOffset(0)]
        public uint Type;

        [FieldOffset(4)]
        public uint Capability;

        [FieldOffset(8)]
        public uint CaptureMode;

        /// <summary>
        /// The fraction is seconds per frame, the inverse of the rate: 30 frames per second is
        /// 1/30.
        /// </summary>
        [FieldOffset(12)]
        public uint FrameTimeNumerator;

        [FieldOffset(16)]
        public uint FrameTimeDenominator;
    }

    /// <summary>struct pollfd.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct PollFd
    {
        public int Fd;
        public short Events;
        /// <summary>
        /// Written by the kernel during Poll; Events is left as the caller set it.
        /// </summary>
        public short ReturnedEvents;
    }
}
