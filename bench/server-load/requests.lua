-- wrk request generator for the game's web service.
-- Arguments after "--": MODE RUN_ID, where MODE is check_version, user_access_new or user_access_same.
local mode, run = "check_version", "0"
local counter = 0
local threads = 0
local prefix = ""

function setup(thread)
    threads = threads + 1
    thread:set("thread_number", threads)
end

function init(args)
    mode = args[1] or mode
    run = args[2] or run
    prefix = "bench-" .. run .. "-" .. tostring(thread_number or 0) .. "-"
    wrk.method = "POST"
    wrk.headers["Content-Type"] = "application/x-www-form-urlencoded"
    if mode == "check_version" then
        wrk.body = "key=check_version&value=android"
    elseif mode == "user_access_same" then
        wrk.body = "key=user_access&value=same-" .. run .. "%40bench.example"
    end
end

function request()
    if mode ~= "user_access_new" then
        return wrk.request()
    end
    counter = counter + 1
    return wrk.format(nil, nil, nil, "key=user_access&value=" .. prefix .. counter .. "%40bench.example")
end
