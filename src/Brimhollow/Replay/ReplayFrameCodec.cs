/*
 * Turns recorded frames into a compact byte stream and back. The encoder compares each frame with
 * the one before and writes a flag byte followed by the groups that changed; the decoder reads
 * those groups in the same order and applies them to its one frame. Nothing but the bytes passes
 * between them: they agree because both start from a new ReplayFrame, step 0 and an empty name
 * list, and move that state on alike. A change to the group order, a delta or the ReplayFrame
 * defaults therefore alters what existing recordings mean.
 */
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// The frames of a recording as bytes: each frame says only what changed since the one before (a byte of
/// flags, then the changes), and a run of frames where nothing changed is one byte and a count. A drive of
/// three minutes comes to a few kilobytes before compression.
/// </summary>
internal static class ReplayFrameCodec
{
    /// <summary>
    /// One bit for each group, which fills the byte. Groups follow the flag byte in rising bit
    /// order, so Time and Keys together give 3, then the frame time, then the key list. The value 0
    /// marks a run of unchanged frames.
    /// </summary>
    [Flags]
    private enum Changed : byte
    {
        Time = 1, Keys = 2, Pad = 4, Axes = 8, Clicks = 16, Vehicle = 32, Screen = 64, Misc = 128,
    }

    /// <summary>
    /// These bound the indexes read from a recording; ReplayFile also checks its key bindings
    /// against the key and pad counts.
    /// </summary>
    public static readonly int KeyCount = Enum.GetValues<Key>().Length;
    public static readonly int PadCount = Enum.GetValues<GamepadButton>().Length;
    public static readonly int AxisCount = Enum.GetValues<GamepadAxis>().Length;

    public const int MaxControlName = 128;
    public const int MaxNames = 4096;
    public const int MaxPerFrame = 256;

    /// <summary>Appends frames to a byte stream, remembering the state of the frame before.</summary>
    public sealed class Encoder
    {
        private readonly ReplayByteWriter _out = new();
        private readonly ReplayFrame _last = new();
        /// <summary>
        /// Ids are handed out in order of first use, from 0, and match positions in the decoder's
        /// list.
        /// </summary>
        private readonly Dictionary<string, int> _names = new(StringComparer.Ordinal);
        private long _lastStep;
        private short _lastV, _lastS;
        /// <summary>
        /// Unchanged frames counted but not yet written; they reach the stream only through
        /// FlushRun.
        /// </summary>
        private int _emptyRun;

        public int Frames { get; private set; }

        public void Add(ReplayFrame f)
        {
            Frames++;
            var now = f.Input;
            var was = _last.Input;
            Changed flags = 0;
            // Floats are compared by their bits, so 0 and -0 count as a change and a NaN equals
            // itself. Playback then gets back exactly the value recorded.
            if (BitConverter.SingleToUInt32Bits(f.FrameTime) != BitConverter.SingleToUInt32Bits(_last.FrameTime)) flags |= Changed.Time;
            // Changes are counted in a first pass because the count has to stand before the
            // entries in the stream.
            int keys = 0;
            for (int i = 0; i < now.Keys.Length; i++) if (now.Keys[i] != was.Keys[i]) keys++;
            if (keys > 0) flags |= Changed.Keys;
            uint pad = 0;
            for (int i = 0; i < now.Pad.Length; i++) if (now.Pad[i] != was.Pad[i]) pad |= 1u << i;
            if (pad != 0) flags |= Changed.Pad;
            int axes = 0;
            for (int i = 0; i < now.Axes.Length; i++) if (BitConverter.SingleToUInt32Bits(now.Axes[i]) != BitConverter.SingleToUInt32Bits(was.Axes[i])) axes++;
            if (axes > 0) flags |= Changed.Axes;
            if (f.Clicks.Count > 0) flags |= Changed.Clicks;
            if (f.Vehicle.Count > 0) flags |= Changed.Vehicle;
            if (f.ScreenWidth != _last.ScreenWidth || f.ScreenHeight != _last.ScreenHeight) flags |= Changed.Screen;
            if (now.GamepadConnected != was.GamepadConnected) flags |= Changed.Misc;

            // _last needs no update here, since the frame equals it in all that is compared.
            // Clicks and vehicle changes are events, not state, so a frame with either never gets
            // this far.
            if (flags == 0)
            {
                _emptyRun++;
                return;
            }
            // The waiting run came before this frame, so it must be written first or the frames
            // would change order.
            FlushRun();
            _out.Byte((byte)flags);
            if ((flags & Changed.Time) != 0) _out.F32(f.FrameTime);
            if ((flags & Changed.Keys) != 0)
            {
                _out.VarUInt((ulong)keys);
                // Only the index is written, not up or down: the decoder flips the key it names.
                for (int i = 0; i < now.Keys.Length; i++) if (now.Keys[i] != was.Keys[i]) _out.Byte((byte)i);
            }
            if ((flags & Changed.Pad) != 0) _out.U32(pad);
            if ((flags & Changed.Axes) != 0)
            {
                _out.VarUInt((ulong)axes);
                for (int i = 0; i < now.Axes.Length; i++)
                    if (BitConverter.SingleToUInt32Bits(now.Axes[i]) != BitConverter.SingleToUInt32Bits(was.Axes[i])) { _out.Byte((byte)i); _out.F32(now.Axes[i]); }
            }
            if ((flags & Changed.Clicks) != 0)
            {
                // The decoder refuses a count above MaxPerFrame, so entries past the first 256 are
                // not written.
                int n = Math.Min(f.Clicks.Count, MaxPerFrame);
                _out.VarUInt((ulong)n);
                for (int i = 0; i < n; i++)
                {
                    var (phase, name) = f.Clicks[i];
                    _out.Byte((byte)phase);
                    if (_names.TryGetValue(name, out int id)) _out.VarUInt((ulong)id);
                    else
                    {
                        // An id equal to the number of names known so far announces a new one, and
                        // its text follows. The first control pressed writes 0 and its name;
                        // pressing it again writes just 0.
                        _out.VarUInt((ulong)_names.Count);
                        // The count on the right is read before the entry is added, so the stored
                        // id is the one just written.
                        _names[name] = _names.Count;
                        _out.Text(name.Length > MaxControlName ? name[..MaxControlName] : name);
                    }
                }
            }
            if ((flags & Changed.Vehicle) != 0)
            {
                int n = Math.Min(f.Vehicle.Count, MaxPerFrame);
                _out.VarUInt((ulong)n);
                for (int i = 0; i < n; i++)
                {
                    var v = f.Vehicle[i];
                    // Steps and controls are stored as differences from the last entry written,
                    // even one in an earlier frame. With steps 100 and 103 and Vertical going from
                    // 0 to 4096 and back, the entries hold 100 and +4096, then 3 and -4096. Steps
                    // must not go down, as the difference is unsigned.
                    _out.VarUInt((ulong)(v.Step - _lastStep));
                    _out.Byte((byte)((v.PlayerInput ? 1 : 0) | (v.Handbrake ? 2 : 0)));
                    _out.VarInt(v.Vertical - _lastV);
                    _out.VarInt(v.Steer - _lastS);
                    _lastStep = v.Step;
                    _lastV = v.Vertical;
                    _lastS = v.Steer;
                }
            }
            if ((flags & Changed.Screen) != 0)
            {
                _out.U16((ushort)Math.Clamp(f.ScreenWidth, 0, ushort.MaxValue));
                _out.U16((ushort)Math.Clamp(f.ScreenHeight, 0, ushort.MaxValue));
            }
            if ((flags & Changed.Misc) != 0) _out.Byte((byte)(now.GamepadConnected ? 1 : 0));

            // The state moves on only now, because the loops above compare with the old one again
            // while writing.
            _last.FrameTime = f.FrameTime;
            now.CopyTo(_last.Input);
            _last.ScreenWidth = f.ScreenWidth;
            _last.ScreenHeight = f.ScreenHeight;
        }

        private void FlushRun()
        {
            if (_emptyRun == 0) return;
            _out.Byte(0);
            // The zero byte itself stands for one frame, so the count holds the rest: five
            // unchanged frames become 0 and 4.
            _out.VarUInt((ulong)(_emptyRun - 1));
            _emptyRun = 0;
        }

        /// <summary>The bytes of every frame added so far.</summary>
        public byte[] ToArray()
        {
            // Without this, unchanged frames at the end would be missing. Adding may go on
            // afterwards: a run split here is written as two and decodes to the same frames.
            FlushRun();
            return _out.Written.ToArray();
        }
    }

    /// <summary>Reads frames back one at a time into one reused <see cref="ReplayFrame"/> (the state carries over).</summary>
    public sealed class Decoder
    {
        private readonly byte[] _data;
        private int _pos;
        private readonly List<string> _names = new();
        private long _lastStep;
        private short _lastV, _lastS;
        /// <summary>
        /// Frames of the current run still to be handed out before more bytes are read.
        /// </summary>
        private int _emptyLeft;

        public Decoder(byte[] data) => _data = data;

        /// <summary>
        /// The same object is changed by every Next, so a caller must take what it needs before
        /// moving on.
        /// </summary>
        public ReplayFrame Frame { get; } = new();

        /// <summary>
        /// Used-up bytes are not enough, as a final run may still owe frames. ReplayFile relies on
        /// this to find a recording with more frames than it claims.
        /// </summary>
        public bool AtEnd => _emptyLeft == 0 && _pos >= _data.Length;

        /// <summary>Moves <see cref="Frame"/> on by one frame.</summary>
        /// <exception cref="ReplayFileException">The bytes do not hold a further well-formed frame.</exception>
        public void Next()
        {
            var f = Frame;
            f.Number++;
            // Presses and car control changes belong to one frame only, while keys, axes, frame
            // time and screen size carry over.
            f.Clicks.Clear();
            f.Vehicle.Clear();
            if (_emptyLeft > 0)
            {
                _emptyLeft--;
                return;
            }
            var r = new ReplayByteReader(_data.AsSpan(_pos), "frame " + f.Number);
            var flags = (Changed)r.Byte();
            if (flags == 0)
            {
                // This call already delivers the first frame of the run, so the count read is what
                // remains: 0 and 4 serve this call and four more.
                _emptyLeft = r.Count(int.MaxValue - 1, "empty frames");
                _pos += r.Position;
                return;
            }
            if ((flags & Changed.Time) != 0)
            {
                float t = r.F32();
                // Written as a negated range so that NaN, which fails both comparisons, is refused
                // too.
                if (!(t >= 0f && t <= GameClock.MaxFrameTime)) throw new ReplayFileException($"its frame {f.Number} lasts {t} s, outside 0 to {GameClock.MaxFrameTime} s.");
                f.FrameTime = t;
            }
            if ((flags & Changed.Keys) != 0)
            {
                int n = r.Count(KeyCount, "key changes");
                for (int i = 0; i < n; i++)
                {
                    int k = r.Byte();
                    if (k >= KeyCount) throw new ReplayFileException($"its frame {f.Number} names key {k}, which the game does not have.");
                    f.Input.Keys[k] = !f.Input.Keys[k];
                }
            }
            if ((flags & Changed.Pad) != 0)
            {
                uint mask = r.U32();
                // A bit at or above PadCount would name no button; the loop below would pass over
                // it silently, so it is refused here.
                if (mask >> PadCount != 0) throw new ReplayFileException($"its frame {f.Number} names a pad button the game does not have.");
                for (int i = 0; i < PadCount; i++) if ((mask & (1u << i)) != 0) f.Input.Pad[i] = !f.Input.Pad[i];
            }
            if ((flags & Changed.Axes) != 0)
            {
                int n = r.Count(AxisCount, "axis changes");
                for (int i = 0; i < n; i++)
                {
                    int a = r.Byte();
                    float v = r.F32();
                    if (a >= AxisCount || !(v >= -1f && v <= 1f)) throw new ReplayFileException($"its frame {f.Number} holds a stick or trigger value out of range.");
                    f.Input.Axes[a] = v;
                }
            }
            if ((flags & Changed.Clicks) != 0)
            {
                int n = r.Count(MaxPerFrame, "presses in one frame");
                for (int i = 0; i < n; i++)
                {
                    byte phase = r.Byte();
                    if (phase > (byte)FramePhase.EndOfFrame) throw new ReplayFileException($"its frame {f.Number} holds a press at an unknown moment.");
                    int id = r.Count(MaxNames, "control names");
                    // An id may be at most one past the last known name, which keeps the list
                    // without gaps and the lookup below in range.
                    if (id > _names.Count) throw new ReplayFileException($"its frame {f.Number} refers to a control name never given.");
                    if (id == _names.Count)
                    {
                        var name = r.Text(MaxControlName * 4, "control name");
                        if (name.Length == 0) throw new ReplayFileException($"its frame {f.Number} presses a control without a name.");
                        _names.Add(name);
                    }
                    f.Clicks.Add(((FramePhase)phase, _names[id]));
                }
            }
            if ((flags & Changed.Vehicle) != 0)
            {
                int n = r.Count(MaxPerFrame, "car control changes in one frame");
                for (int i = 0; i < n; i++)
                {
                    long step = _lastStep + (long)r.VarUInt();
                    byte bits = r.Byte();
                    // The sums are made in long so the range of -4096 to 4096 can be checked
                    // before the casts to short, which would otherwise wrap.
                    long v = _lastV + r.VarInt(), s = _lastS + r.VarInt();
                    // A step below the last one means the unsigned difference was too large for a
                    // long and wrapped.
                    if (step < _lastStep || bits > 3 || Math.Abs(v) > (long)VehicleInput.Resolution || Math.Abs(s) > (long)VehicleInput.Resolution)
                        throw new ReplayFileException($"its frame {f.Number} holds car controls out of range.");
                    var vi = new VehicleInput(step, (bits & 1) != 0, (bits & 2) != 0, (short)v, (short)s);
                    f.Vehicle.Add(vi);
                    _lastStep = step;
                    _lastV = vi.Vertical;
                    _lastS = vi.Steer;
                }
            }
            if ((flags & Changed.Screen) != 0)
            {
                int w = r.U16(), h = r.U16();
                if (w < 1 || h < 1) throw new ReplayFileException($"its frame {f.Number} has a screen of {w}x{h}.");
                f.ScreenWidth = w;
                f.ScreenHeight = h;
            }
            if ((flags & Changed.Misc) != 0)
            {
                byte b = r.Byte();
                if (b > 1) throw new ReplayFileException($"its frame {f.Number} holds an unknown setting.");
                // Unlike keys and pad buttons, this is the new value itself, not a flip.
                f.Input.GamepadConnected = b == 1;
            }
            // The reader started at _pos, so its position is the length of this frame. A frame
            // that throws leaves _pos where it was, though Frame may already hold part of its
            // changes.
            _pos += r.Position;
        }
    }
}
