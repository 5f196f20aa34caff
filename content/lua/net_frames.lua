-- Game-server frames in the message buffer shared with the host: an 18-byte header (0xFE, a 24-bit
-- little-endian length that counts the header, the message id in bytes 4-5, the message version in
-- byte 8, the connection id in byte 9) and a JSON body, as the local game server speaks them
-- (tools/LocalServers/Game/PROTOCOL.md).

local ffi = require("ffi")
local cjson = require("cjson")

local M = {}

M.HEADER = 18
-- The protocol version the lobby logs in with: version 2 adds the battle's waves, peer and reports.
M.PROTOCOL = 2
M.SYS_CONNECTED = 1
M.SYS_DISCONNECTED = 2

M.LOGIN = 1
M.LOGIN_REPLY = 2
M.LOBBY_REQUEST = 3
M.LOBBY = 4
M.ENTER_BATTLE = 5
M.BATTLE_START = 6
M.PLAYER_INPUT = 7
M.WORLD_SNAPSHOT = 8
M.LEAVE_BATTLE = 13
M.BATTLE_END = 14
M.ERROR = 15
M.WAVE_START = 16
M.PEER_STATE = 17
M.MOVE_REPORT = 18
M.HIT_REPORT = 19
M.KILL_REPORT = 20

local pointer, capacity = GetMessageBuffer(SocketManager.MessageVersion)
local buf = ffi.cast("uint8_t*", pointer)
M.capacity = capacity

-- Writes a frame with a JSON body into the shared buffer and sends it; false when it could not go out.
function M.send(connection, id, body)
    local text = cjson.encode(body or {})
    local length = M.HEADER + #text
    if length > capacity then
        return false
    end
    ffi.fill(buf, M.HEADER)
    buf[0] = 0xFE
    buf[1] = length % 256
    buf[2] = math.floor(length / 256) % 256
    buf[3] = math.floor(length / 65536)
    buf[4] = id % 256
    buf[5] = math.floor(id / 256)
    buf[8] = SocketManager.MessageVersion
    ffi.copy(buf + M.HEADER, text, #text)
    return SocketManager.Instance:SendMessage(connection, length)
end

-- The next frame for the scripts, or nil: { connection, size, sys (system message id or nil), id, body
-- (decoded JSON or nil) }. With "into" the fields are written into that table (reused from frame to frame).
function M.fetch(into)
    local manager = SocketManager.Instance
    local size = manager:FetchMessage()
    if size < 0 then
        return nil
    end
    local info = manager.LastMessage
    local message = into or {}
    message.connection, message.size = info.ConnectionId, size
    message.sys, message.id, message.body = nil, nil, nil
    if info.SysMessageId >= 0 then
        message.sys = info.SysMessageId
        return message
    end
    message.id = buf[4] + buf[5] * 256
    if size > M.HEADER then
        local ok, decoded = pcall(cjson.decode, ffi.string(buf + M.HEADER, size - M.HEADER))
        if ok and type(decoded) == "table" then
            message.body = decoded
        end
    end
    return message
end

return M
