namespace Assets.Script.Lua;

/// <summary>
/// The Lua half of the hot reload, run once per state before the entry script. It returns
/// <c>reload(path, chunk)</c>: for every loaded module whose require path is <c>path</c> ("battle/hud.lua"
/// is the path of "battle.hud"), it runs the compiled <c>chunk</c> with the module's name, as require
/// does, and puts the result in place:
/// <list type="bullet">
/// <item>When the old and the new value are both tables, the old table stays the module (everything that
/// holds it sees the new code): every function of the new table replaces the old one under its key; a key
/// the old table lacks is added; a key where both hold a table is merged the same way; any other value the
/// old table holds (the module's running state) stays. Upvalues of the new functions that hold a new table
/// are pointed at the old one it was merged into, so the new code's <c>local M</c> is the live table.
/// Frame event listeners registered with a replaced function get the new function. Last, a function
/// <c>__reload</c> of the new table is called as <c>__reload(live, fresh)</c>: the live (old) table and the
/// table the new chunk returned, to carry over or reset what the rule above does not.</item>
/// <item>Otherwise the new value replaces the old one in <c>package.loaded</c>; code holding the old value
/// keeps it.</item>
/// </list>
/// Module-level locals of the old chunk are not carried over. Results: true, the module names (", "
/// joined, empty when none is loaded) and a note or nil; or false and the error with its traceback, with
/// the module as it was.
/// </summary>
internal static class LuaHotReloadScript
{
    public const string ChunkName = "=hotreload";

    public const string Source = """
        local loaded, events = package.loaded, FrameEvents
        local getinfo, getupvalue, setupvalue, traceback = debug.getinfo, debug.getupvalue, debug.setupvalue, debug.traceback
        local pairs, ipairs, type, rawget, rawset, xpcall, tostring = pairs, ipairs, type, rawget, rawset, xpcall, tostring
        local sort, concat = table.sort, table.concat

        local function handler(e)
          return traceback(tostring(e), 2)
        end

        local function namesOf(path)
          local names = {}
          for k in pairs(loaded) do
            if type(k) == "string" and (k:gsub("%.", "/")) .. ".lua" == path then names[#names + 1] = k end
          end
          sort(names)
          return names
        end

        local function merge(old, new, tables, swapped, functions)
          tables[new] = old
          for k, v in pairs(new) do
            local o = rawget(old, k)
            if type(v) == "function" then
              if type(o) == "function" and o ~= v then swapped[o] = v end
              functions[#functions + 1] = v
              rawset(old, k, v)
            elseif type(v) == "table" and type(o) == "table" and o ~= v then
              if tables[v] == nil then merge(o, v, tables, swapped, functions) end
            elseif o == nil then
              rawset(old, k, v)
            end
          end
        end

        -- Only functions of the new chunk are touched; their upvalue cells are shared with every closure
        -- of the chunk that captured the same local, so one change reaches them all.
        local function rebind(f, source, tables, seen)
          if seen[f] then return end
          seen[f] = true
          local info = getinfo(f, "S")
          if info == nil or info.source ~= source then return end
          local i = 1
          while true do
            local name, value = getupvalue(f, i)
            if name == nil then break end
            if type(value) == "table" and tables[value] ~= nil then
              setupvalue(f, i, tables[value])
            elseif type(value) == "function" then
              rebind(value, source, tables, seen)
            end
            i = i + 1
          end
        end

        return function(path, chunk)
          local names = namesOf(path)
          local source = getinfo(chunk, "S").source
          local note
          for _, name in ipairs(names) do
            local old = loaded[name]
            local ok, new = xpcall(chunk, handler, name)
            if not ok then return false, new end
            if new == nil then
              new = loaded[name]
              if new == old then new = true end
            end
            if type(old) == "table" and type(new) == "table" and old ~= new then
              local tables, swapped, functions, seen = {}, {}, {}, {}
              merge(old, new, tables, swapped, functions)
              for _, f in ipairs(functions) do rebind(f, source, tables, seen) end
              for o, n in pairs(swapped) do
                for _, event in pairs(events) do event:Replace(o, n) end
              end
              loaded[name] = old
              local hook = rawget(new, "__reload")
              if type(hook) == "function" then
                local hooked, e = xpcall(hook, handler, old, new)
                if not hooked then note = "its __reload failed: " .. tostring(e) end
              end
            else
              loaded[name] = new
              note = note or "the module is not a table, so code holding the old value keeps it"
            end
          end
          return true, concat(names, ", "), note
        end
        """;
}
