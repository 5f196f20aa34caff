/*
 * Holds Lua source text as constants; the C# side runs nothing itself. Once required, the module
 * calls GetObjectBuffer on first use and caches the buffer pointer, capacity and key table, so
 * that memory must stay in place while the state uses the module. To send, Begin or Ids rewinds
 * the cursor to 0, each Record is followed by as many Put calls as it announced, and Pos gives the
 * bytes written. To read, Load sets the limit, then ReadRecord returns the pair count that
 * ReadPair must be called for. Both directions share buffer and cursor, so finish reading a reply
 * before starting another batch.
 */
namespace Platform.Lua;

/// <summary>
/// The scripts' half of the object buffer: the module "objectbuffer", preloaded in every state, writes
/// and reads packed object records in the shared buffer through LuaJIT's FFI, with value sizes taken from
/// the key table the host kept (<see cref="LuaState.KeepObjectKeyTable"/>). One cursor serves both
/// directions: <c>Begin</c> starts a batch to send, <c>Load</c> starts reading a reply of a given size.
/// Every write and read is checked against the buffer (writing) or the reply's size (reading) and raises
/// a Lua error past it; nothing is ever written outside the buffer.
/// </summary>
internal static class LuaObjectBufferScript
{
    public const string ChunkName = "=objectbuffer";

    /// <summary>
    /// The key under which PreloadSource registers the loader, and so the exact string scripts must
    /// pass to require; changing it breaks their require calls. It is spliced unescaped into a
    /// double-quoted Lua string, so it must not contain a quote, a backslash or a line break. It
    /// has to stay a const, because PreloadSource is itself a constant built from it.
    /// </summary>
    public const string ModuleName = "objectbuffer";

    /// <summary>
    /// Running this text only stores a function, so the package library must already be open, while
    /// ffi, bit and the module body wait for the first require. Lua then caches the returned table,
    /// so all scripts of a state share one cursor. The line break before "end" is needed: Source
    /// ends in "return M" without one, and the two would fuse into "Mend". Inside, a key table byte
    /// packs the element type in its low four bits and the count above: 0x36 is 54, giving type 6
    /// and count (54 - 6) / 16 = 3, hence 12 value bytes, or 13 with the key.
    /// </summary>
    public const string PreloadSource = "package.preload[\"" + ModuleName + "\"] = function(...)\n" + Source + "\nend";

    // Widths by element type: 2 byte, 3 short, 4 int, 5 long, 6 float, 7 double. Integers are
    // little-endian; the host is little-endian, so typed stores through casts give that layout.
    private const string Source = """
        local ffi = require "ffi"
        local bit = require "bit"
        local band, floor, select, error = bit.band, math.floor, select, error
        local u8p, u16p, i32p, u32p = ffi.typeof("uint8_t*"), ffi.typeof("uint16_t*"), ffi.typeof("int32_t*"), ffi.typeof("uint32_t*")
        local i64p, f32p, f64p = ffi.typeof("int64_t*"), ffi.typeof("float*"), ffi.typeof("double*")
        local cast = ffi.cast
        local WIDTH = { [2] = 1, [3] = 2, [4] = 4, [5] = 8, [6] = 4, [7] = 8 }

        local M = {}
        local buffer, capacity, keys
        local pos, limit = 0, 0

        local function bind()
            if buffer == nil then
                local pointer, size, keyTable = GetObjectBuffer()
                buffer, capacity, keys = cast(u8p, pointer), size, cast(u8p, keyTable)
            end
        end

        local function room(bytes)
            if pos + bytes > capacity then
                error("object buffer full: " .. (pos + bytes) .. " bytes needed, " .. capacity .. " available", 3)
            end
        end

        local function need(bytes)
            if pos + bytes > limit then
                error("object record read past the reply's " .. limit .. " bytes", 3)
            end
        end

        local function store(t, v)
            local p = buffer + pos
            if t == 6 then cast(f32p, p)[0] = v
            elseif t == 2 then p[0] = band(v, 0xFF)
            elseif t == 3 then cast(u16p, p)[0] = band(v, 0xFFFF)
            elseif t == 4 then cast(i32p, p)[0] = v
            elseif t == 5 then cast(i64p, p)[0] = v
            else cast(f64p, p)[0] = v end
        end

        local function load(t)
            local p = buffer + pos
            if t == 6 then return cast(f32p, p)[0]
            elseif t == 2 then return p[0]
            elseif t == 3 then return cast(u16p, p)[0]
            elseif t == 4 then return cast(i32p, p)[0]
            elseif t == 5 then return tonumber(cast(i64p, p)[0])
            else return cast(f64p, p)[0] end
        end

        -- Element type, element count and width of a key; width nil for a key without a size.
        local function shape(key)
            local entry = keys[key]
            local t = entry % 16
            return t, (entry - t) / 16, WIDTH[t]
        end

        --- Size in bytes of the buffer.
        function M.Capacity() bind() return capacity end

        --- Value size of a key byte (0: the key has no size and ends a record).
        function M.KeySize(key)
            bind()
            local t, n, w = shape(key)
            return w and n * w or 0
        end

        --- The cursor (bytes written or read so far).
        function M.Pos() return pos end

        --- Moves the cursor (for patching a count written earlier).
        function M.Seek(p) pos = p end

        --- Starts a batch at the buffer's start with a 2-byte count (the host skips it).
        function M.Begin(count)
            bind()
            pos = 0
            M.WriteInt(count or 0, 2)
        end

        --- Writes the low `size` bytes (1, 2 or 4) of an integer, little-endian.
        function M.WriteInt(value, size)
            bind()
            room(size)
            if size == 1 then buffer[pos] = band(value, 0xFF)
            elseif size == 2 then cast(u16p, buffer + pos)[0] = band(value, 0xFFFF)
            else cast(i32p, buffer + pos)[0] = value end
            pos = pos + size
        end

        --- Starts a record: the 4-byte object id and the number of key/value pairs that follow.
        function M.Record(uid, count)
            bind()
            room(5)
            cast(i32p, buffer + pos)[0] = uid
            buffer[pos + 4] = count
            pos = pos + 5
        end

        --- Writes one pair: the key byte and its values, as many and as wide as the key table gives
        --- (missing values are 0). A key without a size is refused.
        function M.Put(key, ...)
            bind()
            local t, n, w = shape(key)
            if not w then error("key " .. key .. " has no size", 2) end
            room(1 + n * w)
            buffer[pos] = key
            pos = pos + 1
            for i = 1, n do
                store(t, (select(i, ...)) or 0)
                pos = pos + w
            end
        end

        --- Writes one pair of a key whose value is three floats (position, angles, scale, ...): faster than Put.
        function M.PutVector3(key, x, y, z)
            bind()
            if keys[key] ~= 0x36 then error("key " .. key .. " is not three floats", 2) end
            room(13)
            local p = buffer + pos
            p[0] = key
            local f = cast(f32p, p + 1)
            f[0], f[1], f[2] = x, y, z
            pos = pos + 13
        end

        --- Writes one pair of a key whose value is one float.
        function M.PutFloat(key, v)
            bind()
            if keys[key] ~= 0x16 then error("key " .. key .. " is not one float", 2) end
            room(5)
            local p = buffer + pos
            p[0] = key
            cast(f32p, p + 1)[0] = v
            pos = pos + 5
        end

        --- Writes one pair of a key whose value is one byte.
        function M.PutByte(key, b)
            bind()
            if keys[key] ~= 0x12 then error("key " .. key .. " is not one byte", 2) end
            room(2)
            buffer[pos] = key
            buffer[pos + 1] = band(b, 0xFF)
            pos = pos + 2
        end

        --- Writes a list of object ids for a read request: a 2-byte count, then the ids.
        function M.Ids(ids, count)
            bind()
            count = count or #ids
            pos = 0
            M.WriteInt(count, 2)
            room(4 * count)
            for i = 1, count do
                cast(i32p, buffer + pos)[0] = ids[i]
                pos = pos + 4
            end
            return pos
        end

        --- Starts reading a reply of `size` bytes from the buffer's start.
        function M.Load(size)
            bind()
            if size < 0 or size > capacity then error("reply size " .. size .. " outside the buffer", 2) end
            pos, limit = 0, size
        end

        --- Reads a little-endian unsigned integer of `size` bytes (1, 2 or 4).
        function M.ReadInt(size)
            need(size)
            local v
            if size == 1 then v = buffer[pos]
            elseif size == 2 then v = cast(u16p, buffer + pos)[0]
            else v = cast(u32p, buffer + pos)[0] end
            pos = pos + size
            return tonumber(v)
        end

        --- Reads a record's head: the object id and its pair count.
        function M.ReadRecord()
            need(5)
            local uid = cast(i32p, buffer + pos)[0]
            local count = buffer[pos + 4]
            pos = pos + 5
            return uid, count
        end

        local function values(t, w, n)
            if n == 0 then return end
            local v = load(t)
            pos = pos + w
            return v, values(t, w, n - 1)
        end

        --- Reads one pair: the key byte followed by its values.
        function M.ReadPair()
            need(1)
            local key = buffer[pos]
            local t, n, w = shape(key)
            if not w then error("key " .. key .. " has no size", 2) end
            pos = pos + 1
            need(n * w)
            return key, values(t, w, n)
        end

        return M
        """;
}
