-- The Lua side of `gamehall-dev test`: describe/it collect the tests of a file, expect(...) checks values,
-- and __run_test runs one test with the traceback of its failure. The host functions (step_frames,
-- wait_until, click, start_app, ...) are the runner's, registered before this file runs.

local tests = {}
local suites = {}
local hooks = { before = {}, after = {} }

local function suite_name()
    return table.concat(suites, " > ")
end

function describe(name, fn)
    suites[#suites + 1] = tostring(name)
    local ok, err = pcall(fn)
    suites[#suites] = nil
    if not ok then
        error(err, 0)
    end
end

function it(name, fn)
    tests[#tests + 1] = { suite = suite_name(), name = tostring(name), fn = fn }
end

-- Runs before (after) every test of the file, in the order given.
function before_each(fn)
    hooks.before[#hooks.before + 1] = fn
end

function after_each(fn)
    hooks.after[#hooks.after + 1] = fn
end

local function show(v)
    if type(v) == "string" then
        return string.format("%q", v)
    end
    return tostring(v)
end

local function deep_equal(a, b)
    if a == b then
        return true
    end
    if type(a) ~= "table" or type(b) ~= "table" then
        return false
    end
    for k, v in pairs(a) do
        if not deep_equal(v, b[k]) then
            return false
        end
    end
    for k in pairs(b) do
        if a[k] == nil then
            return false
        end
    end
    return true
end

-- expect(actual).to_be(expected) and friends raise an error that points at the test's line.
function expect(actual)
    local e = {}
    local function check(ok, message)
        if not ok then
            error(message, 3)
        end
    end
    function e.to_be(expected)
        check(actual == expected, "expected " .. show(expected) .. ", got " .. show(actual))
    end
    function e.not_to_be(unexpected)
        check(actual ~= unexpected, "expected anything but " .. show(unexpected))
    end
    function e.to_equal(expected)
        check(deep_equal(actual, expected), "expected a value equal to " .. show(expected) .. ", got " .. show(actual))
    end
    function e.to_be_truthy()
        check(actual ~= nil and actual ~= false, "expected a true value, got " .. show(actual))
    end
    function e.to_be_falsy()
        check(actual == nil or actual == false, "expected nil or false, got " .. show(actual))
    end
    function e.to_contain(part)
        local found
        if type(actual) == "string" then
            found = string.find(actual, part, 1, true) ~= nil
        elseif type(actual) == "table" then
            for _, v in pairs(actual) do
                found = found or deep_equal(v, part)
            end
        end
        check(found, "expected " .. show(actual) .. " to contain " .. show(part))
    end
    function e.to_match(pattern)
        check(type(actual) == "string" and string.find(actual, pattern) ~= nil, "expected " .. show(actual) .. " to match " .. show(pattern))
    end
    function e.to_be_at_least(n)
        check(type(actual) == "number" and actual >= n, "expected at least " .. show(n) .. ", got " .. show(actual))
    end
    return e
end

-- Frames of the test API's own files would only hide where the test failed.
local function trim(trace)
    local lines = {}
    for line in string.gmatch(trace or "", "[^\n]+") do
        if not string.find(line, "[test api]", 1, true) and not string.find(line, "in function 'xpcall'", 1, true) then
            lines[#lines + 1] = line
        end
    end
    return table.concat(lines, "\n")
end

local function handler(err)
    local message = type(err) == "string" and err or show(err)
    return { message = message, trace = trim(debug.traceback("", 2)) }
end

function __count()
    return #tests
end

function __describe_test(i)
    local t = tests[i]
    return t.suite, t.name
end

-- Runs the hooks and test i; returns true, or false with the message and the traceback.
function __run_test(i)
    local t = tests[i]
    local failure
    for _, h in ipairs(hooks.before) do
        local ok, f = xpcall(h, handler)
        if not ok then
            failure = f
            break
        end
    end
    if not failure then
        local ok, f = xpcall(t.fn, handler)
        if not ok then
            failure = f
        end
    end
    for _, h in ipairs(hooks.after) do
        local ok, f = xpcall(h, handler)
        if not ok and not failure then
            failure = f
        end
    end
    if failure then
        return false, failure.message, failure.trace
    end
    return true
end
