-- The frame's one batch of object records: bullets, the laser and fading monsters each add their records,
-- and the batch goes to the shell in a single exchange through the shared object buffer.

local ob = require("objectbuffer")

local Batch = {}
Batch.__index = Batch

function Batch.New()
    return setmetatable({ records = 0, sent = 0, lastSize = 0 }, Batch)
end

--- Starts the frame's batch.
function Batch:Begin()
    ob.Begin(0)
    self.records = 0
end

--- Starts a record of `pairs` key/value pairs for object `uid`.
function Batch:Record(uid, pairs)
    ob.Record(uid, pairs)
    self.records = self.records + 1
end

function Batch:Vector3(key, x, y, z)
    ob.PutVector3(key, x, y, z)
end

function Batch:Byte(key, b)
    ob.PutByte(key, b)
end

--- Hands the batch to the shell (one exchange), when it holds any record.
function Batch:Send()
    if self.records == 0 then
        return false
    end
    self.lastSize = ob.Pos()
    ZObjectKit.SetFrameData(self.lastSize)
    self.sent = self.sent + 1
    return true
end

return Batch
