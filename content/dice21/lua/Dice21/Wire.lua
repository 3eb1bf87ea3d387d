-- Message bodies of the demo game protocol: little-endian integers and UTF-8 strings led by a
-- 16-bit length. Bodies travel as Lua strings (the shell hands byte arrays over as strings).

local Wire = {}

local char, byte, floor = string.char, string.byte, math.floor

local Writer = {}
Writer.__index = Writer

function Wire.Writer()
    return setmetatable({ parts = {} }, Writer)
end

function Writer:U8(v)
    self.parts[#self.parts + 1] = char(v % 256)
    return self
end

function Writer:U16(v)
    self.parts[#self.parts + 1] = char(v % 256, floor(v / 256) % 256)
    return self
end

function Writer:U32(v)
    v = v % 4294967296
    self.parts[#self.parts + 1] = char(v % 256, floor(v / 256) % 256, floor(v / 65536) % 256, floor(v / 16777216) % 256)
    return self
end

function Writer:I32(v)
    if v < 0 then
        v = v + 4294967296
    end
    return self:U32(v)
end

function Writer:Str(s)
    if #s > 65535 then
        error("a protocol string holds at most 65535 bytes", 2)
    end
    self:U16(#s)
    self.parts[#self.parts + 1] = s
    return self
end

function Writer:Bytes()
    return table.concat(self.parts)
end

local Reader = {}
Reader.__index = Reader

function Wire.Reader(body)
    return setmetatable({ data = body or "", pos = 1 }, Reader)
end

function Reader:Take(n)
    local from = self.pos
    if from + n - 1 > #self.data then
        error("the message body ends early", 2)
    end
    self.pos = from + n
    return from
end

function Reader:Remaining()
    return #self.data - self.pos + 1
end

function Reader:U8()
    return byte(self.data, self:Take(1))
end

function Reader:U16()
    local a, b = byte(self.data, self:Take(2), self.pos - 1)
    return a + b * 256
end

function Reader:U32()
    local a, b, c, d = byte(self.data, self:Take(4), self.pos - 1)
    return a + b * 256 + c * 65536 + d * 16777216
end

function Reader:I32()
    local v = self:U32()
    if v >= 2147483648 then
        v = v - 4294967296
    end
    return v
end

function Reader:Str()
    local n = self:U16()
    if n == 0 then
        return ""
    end
    local from = self:Take(n)
    return string.sub(self.data, from, from + n - 1)
end

return Wire
