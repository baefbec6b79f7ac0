/*
 * Turns an RGBA picture into a complete JPEG byte array. Encode scales the two quantisation
 * tables, writes all headers, then walks the picture in 8x8 blocks: LoadBlock fills the Y, Cb and
 * Cr samples, and EncodeBlock transforms, quantises and Huffman-codes each through one shared
 * BitWriter. The static tables serve both the headers and the coding, so a decoder rebuilds the
 * same codes the blocks were written with. Each component carries its previous DC value from block
 * to block, so the order of blocks matters.
 */
namespace Steelbay.Engine.Platform;

/// <summary>
/// Baseline JPEG writer (8-bit, YCbCr 4:4:4, the standard Huffman tables). Raylib's native library
/// writes JPEG only to a file and at a fixed quality, so pictures bound for memory are encoded here.
/// </summary>
internal static class JpegEncoder
{
    // Natural (row-major) index of the k-th coefficient in zig-zag order.
    static readonly byte[] ZigZag =
    {
         0,  1,  8, 16,  9,  2,  3, 10, 17, 24, 32, 25, 18, 11,  4,  5,
        12, 19, 26, 33, 40, 48, 41, 34, 27, 20, 13,  6,  7, 14, 21, 28,
        35, 42, 49, 56, 57, 50, 43, 36, 29, 22, 15, 23, 30, 37, 44, 51,
        58, 59, 52, 45, 38, 31, 39, 46, 53, 60, 61, 54, 47, 55, 62, 63,
    };

    // The example quantisation tables of the JPEG standard, natural order, for quality 50.
    static readonly byte[] LumaQuant =
    {
        16, 11, 10, 16, 24, 40, 51, 61,     12, 12, 14, 19, 26, 58, 60, 55,
        14, 13, 16, 24, 40, 57, 69, 56,     14, 17, 22, 29, 51, 87, 80, 62,
        18, 22, 37, 56, 68, 109, 103, 77,   24, 35, 55, 64, 81, 104, 113, 92,
        49, 64, 78, 87, 103, 121, 120, 101, 72, 92, 95, 98, 112, 100, 103, 99,
    };

    static readonly byte[] ChromaQuant =
    {
        17, 18, 24, 47, 99, 99, 99, 99, 18, 21, 26, 66, 99, 99, 99, 99,
        24, 26, 56, 99, 99, 99, 99, 99, 47, 66, 99, 99, 99, 99, 99, 99,
        99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99,
        99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99,
    };

    // The standard Huffman tables: count of codes of each length 1..16, then the symbols.
    static readonly byte[] DcLumaBits = { 0, 1, 5, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0, 0, 0 };
    static readonly byte[] DcChromaBits = { 0, 3, 1, 1, 1, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0 };
    /// <summary>
    /// Symbols are bit sizes, shared by both DC tables. A DC value is eight times the block's mean
    /// sample, so two differ by at most 2040 even at a divisor of 1, which fits 11 bits.
    /// </summary>
    static readonly byte[] DcValues = { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11 };

    /// <summary>
    /// An AC symbol holds the number of zeros before a value in its high four bits and the value's
    /// bit size in its low four. The counts must add up to the number of symbols, here 162, or
    /// HuffmanTable reads the wrong ones.
    /// </summary>
    static readonly byte[] AcLumaBits = { 0, 2, 1, 3, 3, 2, 4, 3, 5, 5, 4, 4, 0, 0, 1, 0x7d };
    static readonly byte[] AcLumaValues =
    {
        0x01, 0x02, 0x03, 0x00, 0x04, 0x11, 0x05, 0x12, 0x21, 0x31, 0x41, 0x06, 0x13, 0x51, 0x61, 0x07,
        0x22, 0x71, 0x14, 0x32, 0x81, 0x91, 0xa1, 0x08, 0x23, 0x42, 0xb1, 0xc1, 0x15, 0x52, 0xd1, 0xf0,
        0x24, 0x33, 0x62, 0x72, 0x82, 0x09, 0x0a, 0x16, 0x17, 0x18, 0x19, 0x1a, 0x25, 0x26, 0x27, 0x28,
        0x29, 0x2a, 0x34, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48, 0x49,
        0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58, 0x59, 0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68, 0x69,
        0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x83, 0x84, 0x85, 0x86, 0x87, 0x88, 0x89,
        0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5, 0xa6, 0xa7,
        0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4, 0xb5, 0xb6, 0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3, 0xc4, 0xc5,
        0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda, 0xe1, 0xe2,
        0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf1, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8,
        0xf9, 0xfa,
    };

    static readonly byte[] AcChromaBits = { 0, 2, 1, 2, 4, 4, 3, 4, 7, 5, 4, 4, 0, 1, 2, 0x77 };
    static readonly byte[] AcChromaValues =
    {
        0x00, 0x01, 0x02, 0x03, 0x11, 0x04, 0x05, 0x21, 0x31, 0x06, 0x12, 0x41, 0x51, 0x07, 0x61, 0x71,
        0x13, 0x22, 0x32, 0x81, 0x08, 0x14, 0x42, 0x91, 0xa1, 0xb1, 0xc1, 0x09, 0x23, 0x33, 0x52, 0xf0,
        0x15, 0x62, 0x72, 0xd1, 0x0a, 0x16, 0x24, 0x34, 0xe1, 0x25, 0xf1, 0x17, 0x18, 0x19, 0x1a, 0x26,
        0x27, 0x28, 0x29, 0x2a, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48,
        0x49, 0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58, 0x59, 0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68,
        0x69, 0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x82, 0x83, 0x84, 0x85, 0x86, 0x87,
        0x88, 0x89, 0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5,
        0xa6, 0xa7, 0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4, 0xb5, 0xb6, 0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3,
        0xc4, 0xc5, 0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda,
        0xe2, 0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8,
        0xf9, 0xfa,
    };

    /// <summary>
    /// Static initialisers run in textual order, so these four must stay below the arrays they
    /// read.
    /// </summary>
    static readonly HuffmanTable DcLuma = new(DcLumaBits, DcValues);
    static readonly HuffmanTable DcChroma = new(DcChromaBits, DcValues);
    static readonly HuffmanTable AcLuma = new(AcLumaBits, AcLumaValues);
    static readonly HuffmanTable AcChroma = new(AcChromaBits, AcChromaValues);

    // cos((2x+1)uπ/16) scaled by C(u)/2, so one 1-D pass is F(u) = Σ Basis[u,x]·f(x).
    static readonly float[] Basis = MakeBasis();

    /// <summary>
    /// Expects sides of at most 65535, which ImageCodec.EncodeJpeg checks first, because the frame
    /// header stores each in two bytes.
    /// </summary>
    public static byte[] Encode(PixelImage image, int quality)
    {
        // Keeps ScaleQuant from dividing by zero as well.
        quality = Math.Clamp(quality, 1, 100);
        byte[] lumaQ = ScaleQuant(LumaQuant, quality);
        byte[] chromaQ = ScaleQuant(ChromaQuant, quality);

        var output = new MemoryStream();
        WriteHeaders(output, image.Width, image.Height, lumaQ, chromaQ);

        var bits = new BitWriter(output);
        var y = new float[64];
        var cb = new float[64];
        var cr = new float[64];
        var coefficients = new float[64];
        // Each component predicts its DC from its own last block, starting at 0 as a decoder does.
        int previousY = 0, previousCb = 0, previousCr = 0;

        for (int blockY = 0; blockY < image.Height; blockY += 8)
        {
            for (int blockX = 0; blockX < image.Width; blockX += 8)
            {
                // The scan interleaves one Y, one Cb and one Cr block per 8x8 square, left to
                // right and top to bottom; the headers promise this order.
                LoadBlock(image, blockX, blockY, y, cb, cr);
                previousY = EncodeBlock(bits, y, coefficients, lumaQ, previousY, DcLuma, AcLuma);
                previousCb = EncodeBlock(bits, cb, coefficients, chromaQ, previousCb, DcChroma, AcChroma);
                previousCr = EncodeBlock(bits, cr, coefficients, chromaQ, previousCr, DcChroma, AcChroma);
            }
        }
        // The leftover bits must reach the stream before the end marker, which is written directly
        // so that its 0xFF gets no stuffed zero.
        bits.Flush();
        output.WriteByte(0xFF);
        output.WriteByte(0xD9);
        return output.ToArray();
    }

    /// <summary>Quality 50 keeps the standard tables; the scaling is the usual one of the free JPEG library.</summary>
    static byte[] ScaleQuant(byte[] baseTable, int quality)
    {
        // Quality 90 gives scale 20, so an entry of 16 becomes (320 + 50) / 100 = 3. Quality 100
        // gives scale 0, and the lower clamp turns every entry into 1, since a divisor may not be
        // 0. The upper clamp keeps entries in the single byte the header has for them.
        int scale = quality < 50 ? 5000 / quality : 200 - quality * 2;
        var table = new byte[64];
        for (int i = 0; i < 64; i++)
            table[i] = (byte)Math.Clamp((baseTable[i] * scale + 50) / 100, 1, 255);
        return table;
    }

    /// <summary>Colour-converts one 8x8 block, repeating the edge pixels where the block runs past the picture.</summary>
    static void LoadBlock(PixelImage image, int blockX, int blockY, float[] y, float[] cb, float[] cr)
    {
        byte[] rgba = image.Rgba;
        for (int row = 0; row < 8; row++)
        {
            int sy = Math.Min(blockY + row, image.Height - 1);
            for (int col = 0; col < 8; col++)
            {
                // In a picture 10 wide, the block at 8 reads columns 8 and 9, then 9 six more
                // times.
                int sx = Math.Min(blockX + col, image.Width - 1);
                int p = (sy * image.Width + sx) * 4;
                float r = rgba[p], g = rgba[p + 1], b = rgba[p + 2];
                int i = row * 8 + col;
                // Level-shifted by 128 so the samples centre on zero.
                y[i] = 0.299f * r + 0.587f * g + 0.114f * b - 128f;
                // Cb and Cr need no shift: without the usual offset of 128 they already centre on
                // zero.
                cb[i] = -0.168736f * r - 0.331264f * g + 0.5f * b;
                cr[i] = 0.5f * r - 0.418688f * g - 0.081312f * b;
            }
        }
    }

    /// <summary>Transforms, quantises and writes one block; answers its DC value for the next block's difference.</summary>
    static int EncodeBlock(BitWriter bits, float[] samples, float[] coefficients, byte[] quant, int previousDc,
        HuffmanTable dcTable, HuffmanTable acTable)
    {
        ForwardDct(samples, coefficients);

        Span<int> zz = stackalloc int[64];
        for (int k = 0; k < 64; k++)
        {
            int n = ZigZag[k];
            // Dividing in natural order but storing in zig-zag order gathers the high frequencies,
            // often zero, at the end, where they code cheaply.
            zz[k] = (int)MathF.Round(coefficients[n] / quant[n], MidpointRounding.AwayFromZero);
        }

        // Only the DC's change from the previous block is written: its size as a Huffman code,
        // then that many raw bits.
        int diff = zz[0] - previousDc;
        int size = BitSize(diff);
        bits.Write(dcTable.Codes[size], dcTable.Lengths[size]);
        bits.WriteAmplitude(diff, size);

        int run = 0;
        for (int k = 1; k < 64; k++)
        {
            int v = zz[k];
            if (v == 0) { run++; continue; }
            // A symbol has room for a run of 15 at most. Twenty zeros before a 5 give one 0xF0,
            // then symbol 0x43 (run 4, size 3) and the bits 101. Doing this only once a non-zero
            // value turns up leaves trailing zeros to the end-of-block code.
            while (run >= 16)
            {
                bits.Write(acTable.Codes[0xF0], acTable.Lengths[0xF0]); // sixteen zeros
                run -= 16;
            }
            size = BitSize(v);
            int symbol = (run << 4) | size;
            bits.Write(acTable.Codes[symbol], acTable.Lengths[symbol]);
            bits.WriteAmplitude(v, size);
            run = 0;
        }
        // A block whose last coefficient is non-zero is already complete and must not get this
        // code.
        if (run > 0) bits.Write(acTable.Codes[0x00], acTable.Lengths[0x00]); // end of block

        // The quantised value, not the raw one, because that is what the decoder has to add the
        // next difference to.
        return zz[0];
    }

    /// <summary>
    /// The 2-D transform splits into a pass over rows and one over columns, costing 16
    /// multiplications per coefficient instead of 64. Result index v * 8 + u has v as the vertical
    /// frequency, matching the natural order of the quantisation tables.
    /// </summary>
    static void ForwardDct(float[] samples, float[] result)
    {
        Span<float> rows = stackalloc float[64];
        for (int y = 0; y < 8; y++)
            for (int u = 0; u < 8; u++)
            {
                float sum = 0;
                for (int x = 0; x < 8; x++) sum += Basis[u * 8 + x] * samples[y * 8 + x];
                rows[y * 8 + u] = sum;
            }
        for (int u = 0; u < 8; u++)
            for (int v = 0; v < 8; v++)
            {
                float sum = 0;
                for (int y = 0; y < 8; y++) sum += Basis[v * 8 + y] * rows[y * 8 + u];
                result[v * 8 + u] = sum;
            }
    }

    static float[] MakeBasis()
    {
        var basis = new float[64];
        for (int u = 0; u < 8; u++)
        {
            // The smaller factor for u = 0 makes the transform orthonormal; a flat block of 10s
            // gives a DC of 80 and zeros elsewhere, up to rounding.
            double c = u == 0 ? Math.Sqrt(0.5) : 1.0;
            for (int x = 0; x < 8; x++)
                basis[u * 8 + x] = (float)(0.5 * c * Math.Cos((2 * x + 1) * u * Math.PI / 16));
        }
        return basis;
    }

    /// <summary>Number of bits needed for the magnitude of a value (the JPEG "category").</summary>
    static int BitSize(int value)
    {
        // The sign does not count: 5 and -5 both give 3, and 0 gives 0.
        int magnitude = Math.Abs(value);
        int size = 0;
        while (magnitude > 0) { size++; magnitude >>= 1; }
        return size;
    }

    static void WriteHeaders(Stream s, int width, int height, byte[] lumaQ, byte[] chromaQ)
    {
        s.Write([0xFF, 0xD8]); // start of image
        s.Write([0xFF, 0xE0, 0, 16, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0]);

        // A segment length counts its own two bytes but not the marker: 2 plus, for each table,
        // one id byte and 64 entries.
        WriteMarker(s, 0xDB, 2 + 2 * 65);
        foreach (var (id, table) in new[] { (0, lumaQ), (1, chromaQ) })
        {
            s.WriteByte((byte)id); // 8-bit precision, table id
            // Tables are sent in zig-zag order although the encoder keeps them in natural order.
            for (int k = 0; k < 64; k++) s.WriteByte(table[ZigZag[k]]);
        }

        WriteMarker(s, 0xC0, 8 + 3 * 3); // baseline frame
        s.WriteByte(8);
        // Height comes before width, high byte first, then the number of components.
        s.Write([(byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 3]);
        s.Write([1, 0x11, 0, 2, 0x11, 1, 3, 0x11, 1]); // Y, Cb, Cr: no subsampling; Y uses table 0

        var tables = new[] { (0x00, DcLumaBits, DcValues), (0x10, AcLumaBits, AcLumaValues),
                             (0x01, DcChromaBits, DcValues), (0x11, AcChromaBits, AcChromaValues) };
        // Each table takes a class-and-id byte, 16 counts and its symbols, 418 bytes in all with
        // the length itself.
        int length = 2;
        foreach (var (_, tableBits, values) in tables) length += 1 + 16 + values.Length;
        WriteMarker(s, 0xC4, length);
        foreach (var (classAndId, tableBits, values) in tables)
        {
            s.WriteByte((byte)classAndId);
            s.Write(tableBits);
            s.Write(values);
        }

        WriteMarker(s, 0xDA, 6 + 2 * 3); // start of scan
        s.WriteByte(3);
        // Y uses DC and AC table 0, Cb and Cr use table 1, as in Encode; 0 to 63 means one scan
        // carries all coefficients.
        s.Write([1, 0x00, 2, 0x11, 3, 0x11, 0, 63, 0]);
    }

    static void WriteMarker(Stream s, byte marker, int length)
    {
        s.Write([0xFF, marker, (byte)(length >> 8), (byte)length]);
    }

    sealed class HuffmanTable
    {
        /// <summary>
        /// Both arrays are indexed by symbol; a length of 0 marks a symbol without a code.
        /// </summary>
        public readonly ushort[] Codes = new ushort[256];
        public readonly byte[] Lengths = new byte[256];

        public HuffmanTable(byte[] bits, byte[] values)
        {
            int code = 0, k = 0;
            for (int length = 1; length <= 16; length++)
            {
                for (int i = 0; i < bits[length - 1]; i++, k++)
                {
                    Codes[values[k]] = (ushort)code++;
                    Lengths[values[k]] = (byte)length;
                }
                // Codes of one length are consecutive, and moving to the next length appends a
                // zero bit. For DcLumaBits, symbol 0 gets 00, symbols 1 to 5 get 010 to 110, and
                // symbol 6 gets 1110.
                code <<= 1;
            }
        }
    }

    /// <summary>Packs codes most significant bit first, stuffing a zero byte after every 0xFF.</summary>
    sealed class BitWriter(Stream output)
    {
        uint buffer;
        int count;

        public void Write(int code, int length)
        {
            // At most 7 bits wait here between calls and a code has at most 16, so 32 bits
            // suffice. Bits already sent stay above the waiting ones, and the byte cast below
            // drops them.
            buffer = (buffer << length) | (uint)(code & ((1 << length) - 1));
            count += length;
            while (count >= 8)
            {
                byte b = (byte)(buffer >> (count - 8));
                output.WriteByte(b);
                // Without the zero, a decoder would take the 0xFF for the start of a marker.
                if (b == 0xFF) output.WriteByte(0);
                count -= 8;
            }
        }

        /// <summary>Negative values go out as their ones' complement in the low bits.</summary>
        public void WriteAmplitude(int value, int size)
        {
            if (size == 0) return;
            // For -5 in 3 bits this gives -5 + 8 - 1 = 2, or 010, the inverse of 101; a leading 0
            // tells the decoder the value is negative.
            Write(value < 0 ? value + (1 << size) - 1 : value, size);
        }

        /// <summary>Pads the last byte with one bits, as the format asks.</summary>
        public void Flush()
        {
            // Between 1 and 7 bits are missing, and Write masks 0x7F down to that many ones.
            if (count > 0) Write(0x7F, 8 - count);
        }
    }
}
