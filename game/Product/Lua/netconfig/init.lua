-- The servers the game may ask for its version check, in order of preference when two answer
-- equally fast. "netconfig.pingtcp" measures a TCP connect to host:port of each one and reports the
-- url of the fastest. Hosts are best written as numeric addresses: a name is resolved by the system
-- resolver when the ping starts.
--
-- The desktop build talks to the content service on the loopback interface (kelo serve); the same
-- address is the build's default CheckVersionUrl (Assets/Boot/BuildInfo.json).
local NetConfig = {
    -- Seconds the ping waits for a first answer when the splash procedure's PingTimeOut can not be read.
    DefaultPingTimeOut = 5,
    CheckVersionServers = {
        { host = "127.0.0.1", port = 18080, url = "http://127.0.0.1:18080/" },
    },
}

return NetConfig
