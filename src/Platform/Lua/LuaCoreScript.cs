/*
 * Turns raw host functions into ones scripts can call safely, and keeps the per-frame listener
 * lists. The chunk body runs top to bottom: it copies the standard functions it needs into locals,
 * so scripts that later replace those globals don't change its behaviour, then creates the
 * FrameEvents global, cuts module loading down to preload and the host searcher, and tunes the
 * JIT. Afterwards only the returned closures do work. Class binding sends each host function
 * through wrap before scripts can reach it, while frame dispatch calls the listeners and hands
 * their errors to the host's sink. The closures share the failure marker and the globals table as
 * upvalues.
 */
namespace Platform.Lua;

/// <summary>
/// The Lua half of the binding layer, run once in every new state. It receives the failure marker and the
/// raw host functions, and returns the helpers the C# half keeps references to (see <see cref="Results"/>).
/// </summary>
internal static class LuaCoreScript
{
    /// <summary>
    /// The leading "=" makes Lua use the rest of the name as it is, so error positions in this
    /// chunk start with "binding:" instead of quoting its source text.
    /// </summary>
    public const string ChunkName = "=binding";

    /// <summary>Order of the chunk's results.</summary>
    public enum Results
    {
        /// <summary>
        /// The numbering starts at 0 for the chunk's first result and must follow its return list
        /// position by position. The handler runs tostring on the error value first, so an error
        /// raised with a table still gives text that a traceback can be added to.
        /// </summary>
        Handler = 0,
        /// <summary>
        /// Only the first result is compared with the marker: marker plus "bad id" raises "bad id",
        /// and anything else passes through with its count and nils intact. The wrapper ends in a
        /// tail call, so check takes its place on the stack and error level 2 lands on the calling
        /// script; keeping the results in a local first would blame the wrapper.
        /// </summary>
        Wrap,
        /// <summary>
        /// Sets the class table as a global and returns the metatable for instances, which the
        /// caller has to keep. On an instance, methods win over getters and an unknown key reads
        /// nil. Writes are stricter: with only a getter for "width", obj.width = 3 raises the
        /// read-only error, and an unknown key raises "cannot set". On the class table an unknown
        /// key is simply stored.
        /// </summary>
        BindClass,
        /// <summary>
        /// Has no __index or __newindex, so a script can print or compare a userdata carrying it,
        /// but indexing it raises an error. The finaliser is left unwrapped because Lua discards
        /// what __gc returns.
        /// </summary>
        HostMetatable,
        /// <summary>
        /// Values are weak, so an entry never keeps its object alive and a lookup can find nil at
        /// any time after a collection. Lua clears a dead userdata's entry before running its
        /// finaliser, so by then the key may already hold a newer object.
        /// </summary>
        ObjectCache,
        /// <summary>
        /// Walks a dotted name from the globals: "FrameEvents.Update" gives the event table, and
        /// "a.b.c" gives nil when a.b is 5 or missing. Parts are string keys, so "list.1" does not
        /// reach list[1]. Indexing is not raw, so a static getter on the path runs and may raise.
        /// </summary>
        Lookup,
        /// <summary>
        /// Runs a whole collection cycle, which also calls the finalisers of unreachable userdata
        /// and empties their object cache entries.
        /// </summary>
        FullCollect,
        /// <summary>
        /// Returns how many listeners failed; each runs in its own xpcall, so one error doesn't
        /// stop the rest. If A removes C while A, B, C are running, C's slot turns false and is
        /// skipped at once, then compaction leaves a count of 2. Relies on xpcall passing extra
        /// arguments on, as LuaJIT's does; plain Lua 5.1 would drop them.
        /// </summary>
        DispatchUpdate,
        /// <summary>
        /// Has its own listener lists, so removing a function here leaves its Update registration
        /// alone. The dispatcher passes two values even when called with none, so listeners see
        /// nil, nil after their object.
        /// </summary>
        DispatchLateUpdate,
        /// <summary>
        /// The three dispatchers stand in the order of LuaFrameEvent, so 7 + 2 = 9 is this one;
        /// reorder both together.
        /// </summary>
        DispatchFixedUpdate,
        /// <summary>
        /// A function even without a JIT, where it does nothing, so callers need no test. Switching
        /// off comes before flushing, so no new traces are compiled once the old ones are gone.
        /// </summary>
        StopJit,
        /// <summary>
        /// Equals the number of results, 11, and is not a result itself. A new result goes before
        /// it and at the same place in the chunk's return list, or later entries would name the
        /// wrong values.
        /// </summary>
        Count,
    }

    // Arguments: the failure marker (a light userdata that no script can make), then raw host functions:
    // the event error sink, the module searcher, the userdata finaliser, the userdata describer and the
    // counter of the JIT's trace flushes.
    //
    // A raw host function never raises: on failure it returns the marker and the message, and its wrapper
    // (made by wrap) raises the error in Lua, at the level of the script that called it. Raising from the
    // host function itself would unwind Lua's error through managed frames.
    public const string Source = """
        local FAIL, report, searcher, collect, describe, flushed = ...
        local error, tostring, type, next, pairs, rawset, setmetatable, xpcall, collectgarbage =
              error, tostring, type, next, pairs, rawset, setmetatable, xpcall, collectgarbage
        local traceback = debug.traceback
        local G = _G

        local function handler(e)
          return traceback(tostring(e), 2)
        end

        local function check(...)
          if (...) == FAIL then
            local _, message = ...
            error(message, 2)
          end
          return ...
        end

        local function wrap(f)
          return function(...) return check(f(...)) end
        end

        local function wrapAll(raw)
          local t = {}
          for k, f in pairs(raw) do t[k] = wrap(f) end
          return t
        end

        local describeWrapped = wrap(describe)

        local function bindClass(name, statics, staticGetters, staticSetters, methods, getters, setters)
          local class = wrapAll(statics)
          local sg, ss = wrapAll(staticGetters), wrapAll(staticSetters)
          if next(sg) ~= nil or next(ss) ~= nil then
            setmetatable(class, {
              __index = function(_, k)
                local g = sg[k]
                if g ~= nil then return g() end
                return nil
              end,
              __newindex = function(t, k, v)
                local s = ss[k]
                if s ~= nil then s(v) return end
                if sg[k] ~= nil then error("property '" .. tostring(k) .. "' of " .. name .. " is read-only", 2) end
                rawset(t, k, v)
              end,
              -- Lets tools and tests list what the class offers.
              __getters = sg, __setters = ss,
            })
          end
          rawset(G, name, class)

          local m, g, s = wrapAll(methods), wrapAll(getters), wrapAll(setters)
          local mt = { __gc = collect, __tostring = describeWrapped, __getters = g, __setters = s }
          if next(g) == nil then
            mt.__index = m
          else
            mt.__index = function(self, k)
              local f = m[k]
              if f ~= nil then return f end
              f = g[k]
              if f ~= nil then return f(self) end
              return nil
            end
          end
          mt.__newindex = function(self, k, v)
            local f = s[k]
            if f ~= nil then f(self, v) return end
            if g[k] ~= nil then error("property '" .. tostring(k) .. "' of " .. name .. " is read-only", 2) end
            error("cannot set '" .. tostring(k) .. "' on " .. name, 2)
          end
          return mt
        end

        local hostMetatable = { __gc = collect, __tostring = describeWrapped }
        local objectCache = setmetatable({}, { __mode = "v" })

        local function lookup(name)
          local v = G
          for part in name:gmatch("[^%.]+") do
            if type(v) ~= "table" then return nil end
            v = v[part]
          end
          return v
        end

        local function fullCollect()
          collectgarbage("collect")
        end

        -- A listener list per event. Removal during a dispatch leaves a hole that is closed after it;
        -- listeners added during a dispatch first run at the next one.
        local NOSELF = {}
        local function newEvent(name)
          local funcs, selves, count, holes = {}, {}, 0, false
          local event = {}

          function event:Add(f, obj)
            if type(f) ~= "function" then
              error("FrameEvents." .. name .. ":Add needs a function, got " .. type(f), 2)
            end
            count = count + 1
            funcs[count] = f
            if obj == nil then selves[count] = NOSELF else selves[count] = obj end
          end

          function event:Remove(f, obj)
            if obj == nil then obj = NOSELF end
            for i = 1, count do
              if funcs[i] == f and selves[i] == obj then
                funcs[i] = false
                holes = true
                return true
              end
            end
            return false
          end

          -- Swaps a listener function wherever it is registered (a reloaded module's new code); returns how many.
          function event:Replace(old, new)
            if type(new) ~= "function" then
              error("FrameEvents." .. name .. ":Replace needs a function, got " .. type(new), 2)
            end
            local n = 0
            for i = 1, count do
              if funcs[i] == old then
                funcs[i] = new
                n = n + 1
              end
            end
            return n
          end

          function event:Count()
            local n = 0
            for i = 1, count do
              if funcs[i] then n = n + 1 end
            end
            return n
          end

          local function compact()
            local j = 0
            for i = 1, count do
              local f = funcs[i]
              if f then
                j = j + 1
                funcs[j] = f
                selves[j] = selves[i]
              end
            end
            for i = j + 1, count do
              funcs[i] = nil
              selves[i] = nil
            end
            count = j
            holes = false
          end

          local function dispatch(a, b)
            local failed = 0
            for i = 1, count do
              local f = funcs[i]
              if f then
                local o = selves[i]
                local ok, e
                if o == NOSELF then
                  ok, e = xpcall(f, handler, a, b)
                else
                  ok, e = xpcall(f, handler, o, a, b)
                end
                if not ok then
                  failed = failed + 1
                  report(name, e)
                end
              end
            end
            if holes then compact() end
            return failed
          end

          return event, dispatch
        end

        local update, dispatchUpdate = newEvent("Update")
        local lateUpdate, dispatchLateUpdate = newEvent("LateUpdate")
        local fixedUpdate, dispatchFixedUpdate = newEvent("FixedUpdate")
        rawset(G, "FrameEvents", { Update = update, LateUpdate = lateUpdate, FixedUpdate = fixedUpdate })

        -- Every module comes from the script archives, after the preload table: Lua's own searchers of
        -- files and native libraries go, so a module no archive holds is never read from the working
        -- folder, the system's Lua paths or a native library, whatever a script sets the paths to. Host
        -- modules such as "cjson" are placed in package.loaded directly.
        local loaders = package.loaders
        for i = #loaders, 2, -1 do loaders[i] = nil end
        loaders[2] = wrap(searcher)
        package.path, package.cpath, package.loadlib = "", "", nil

        -- The JIT flushes all its traces whenever it finds no machine-code memory within jump range of
        -- the runtime, which in a host process full of reservations can repeat without end. The host
        -- counts the flushes here and switches the JIT off at its next safe point (not inside this event).
        local stopJit = function() end
        if jit and jit.opt then
          -- A game's scripts make thousands of traces: at the JIT's own limit of 1,000 it would flush them
          -- all again and again, which the count below takes for a starved JIT. Room for more traces and
          -- their machine code keeps those flushes for a JIT that really finds no memory.
          jit.opt.start("maxtrace=8000", "maxmcode=4096")
        end
        if jit and jit.attach then
          jit.attach(function(what) if what == "flush" then flushed() end end, "trace")
          stopJit = function() jit.off() jit.flush() end
        end

        return handler, wrap, bindClass, hostMetatable, objectCache, lookup, fullCollect,
               dispatchUpdate, dispatchLateUpdate, dispatchFixedUpdate, stopJit
        """;
}
