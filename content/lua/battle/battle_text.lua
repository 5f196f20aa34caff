-- The battle's texts in the game's language: the table BattleTextConfig_<language short name> (rows of
-- Id, Key, Text), read once per language into a key -> text map. A key missing from the current
-- language falls back to English, then to the key itself, so a forgotten row shows up but never breaks.

local BattleText = { language = nil, texts = nil, fallback = nil }

local FALLBACK_LANGUAGE = "En"

local function read(language)
    local rows = ConfigLoader.Instance:GetAllConfigItems("BattleTextConfig_" .. language, nil)
    local texts = {}
    if rows then
        for _, row in pairs(rows) do
            if type(row.Key) == "string" and type(row.Text) == "string" then
                texts[row.Key] = row.Text
            end
        end
    end
    return texts, rows ~= nil
end

-- (Re)reads the texts of `language` (default: the game's language).
function BattleText.Load(language)
    language = language or GameSetting.LangShortName
    local texts, found = read(language)
    if not found then
        print("BattleText: no table BattleTextConfig_" .. language)
    end
    BattleText.texts = texts
    BattleText.fallback = language ~= FALLBACK_LANGUAGE and read(FALLBACK_LANGUAGE) or texts
    BattleText.language = language
end

local function ensure()
    if BattleText.language ~= GameSetting.LangShortName or not BattleText.texts then
        BattleText.Load()
    end
end

-- The text of `key`.
function BattleText.Get(key)
    ensure()
    return BattleText.texts[key] or BattleText.fallback[key] or tostring(key)
end

-- The text of `key` with "{0}", "{1}", ... replaced by the arguments.
function BattleText.Format(key, ...)
    local text = BattleText.Get(key)
    local count = select("#", ...)
    if count == 0 then
        return text
    end
    local args = { ... }
    return (text:gsub("{(%d+)}", function(index)
        local value = args[tonumber(index) + 1]
        if value == nil then
            return "{" .. index .. "}"
        end
        return tostring(value)
    end))
end

return BattleText
