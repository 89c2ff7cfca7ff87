-- The game-server connection and HTTP, against the real game server and an HTTP server on loopback.

local N = Tessera.NetClient
local address = NetManagerCS.defaultServerAddress
local json = require "rapidjson"

test("TesseraClient (Json mode): connect, requests, notifies, pushes, pause, heartbeats, disconnect", function()
  local client = N.TesseraClient()
  client:SetProtoModel(N.TesseraClientProtoMode.Json)
  local events = {}
  local user
  client:On(N.NetEventName.EConnected, function(u) user = u end)
  client:On("echo.onPush", function(data) events[#events + 1] = "push " .. json.decode(data).y end)
  client:On("local.route", function(data) events[#events + 1] = "local " .. json.decode(data).z end)
  client:On(N.NetEventName.EDisconnect, function(code) events[#events + 1] = "disconnect " .. code end)
  client:InitClient(address, -1)
  wait_until(function() return user ~= nil end, "the connected event")
  eq(user, "{}", "the handshake's user object")
  eq(client.protocol:getTesseraClient(), client, "the protocol's client")

  local response
  client:Request("echo.echo", '{"x":1}', function(r) response = r end)
  wait_until(function() return response ~= nil end, "the response")
  eq(json.decode(response).x, 1, "Request")
  client:Notify("echo.push", '{"y":2}')
  wait_until(function() return #events == 1 end, "the push")
  eq(events[1], "push 2", "Notify, answered by a push")
  client:SimulationNetPushMessage("local.route", '{"z":3}')
  eq(events[2], "local 3", "SimulationNetPushMessage delivers locally")

  client.Pause = true
  eq(client.Pause, true, "Pause")
  client:Notify("echo.push", '{"y":4}')
  real_frames(150)
  eq(#events, 2, "nothing delivered while paused")
  client.Pause = false
  wait_until(function() return #events == 3 end, "the held push")
  eq(events[3], "push 4", "delivered after the pause")

  probe("clock", "250")
  client:ImmediateSendHeartBeat()
  wait_until(function() return client.protocol.SignalIntensity > 0 end, "the heartbeat answer")
  eq(client.protocol.SignalIntensity, 250, "the round trip counts from the last timer heartbeat")
  probe("clock", "100")
  client.protocol:ImmediateSendHeartBeat()
  wait_until(function() return client.protocol.SignalIntensity ~= 250 end, "the second heartbeat answer")
  eq(client.protocol.SignalIntensity, 300, "mean of 250 and 350")

  client:Disconnect(N.NetError.SocketError)
  eq(events[4], "disconnect 2", "Disconnect fires the event with the code")
  eq(client.protocol, nil, "and resets the client")
end)

test("NetManagerCS (the game's mode): the message, disconnect and reset callbacks; protocol sends; kicks", function()
  net = NetManagerCS()
  local got, codes, resets = {}, {}, 0
  local connected
  net:On("connected", function(u) connected = u end)
  net:RegProcessMessage(function(t, id, route, body) got[#got + 1] = t .. " " .. id .. " " .. route .. " " .. body end)
  net:RegDisconnect(function(code) codes[#codes + 1] = code end)
  net:RegResetCallback(function() resets = resets + 1 end)
  net:InitClient(address, -1)
  wait_until(function() return connected ~= nil end, "the connection")
  local protocol = net.protocol
  protocol:send("echo.echo", 7, '{"a":1}')
  protocol:send("echo.push", 0, '{"b":2}')
  wait_until(function() return #got == 2 end, "a response and a push")
  eq(got[1], '2 7 echo.echo {"a":1}', "a response: type 2, its id and route")
  eq(got[2], '3 0 echo.onPush {"b":2}', "a push: type 3, id 0")
  net:Disconnect(5)
  eq(codes[1], 5, "Disconnect only calls the script's callback")
  check(net.protocol ~= nil, "and resets nothing")
  probe("reset", "")
  eq(resets, 1, "Reset calls the reset callback")
  net.protocol:send("echo.kick", 9, '{"reason":"bye"}')
  wait_until(function() return #codes >= 2 end, "the kick")
  eq(codes[2], N.NetError.Kick, "a kick reaches the disconnect callback")
  net:RegProcessMessage(nil) net:RegDisconnect(nil) net:RegResetCallback(nil)
  net = nil
end)

test("NetManagerCS: HTTP gets and posts as frame routines, web view", function()
  local net = NetManagerCS()
  local base = probe("http", "")
  local results = {}
  local function into(key) return function(dl) results[key] = dl end end
  net:_HttpGetRequest(base .. "plain", nil, into("plain"))
  net:_HttpGetRequest(base .. "headers", '{"X-Test":"yes"}', into("headers"))
  local form = Engine.HttpForm()
  form:AddField("a", "1")
  form:AddField("b", 2)
  net:_HttpPostRequest(base .. "form", form, into("form"))
  net:_HttpPostRequest(base .. "body", "raw bytes", '{"Content-Type":"text/plain"}', into("body"))
  wait_until(function() return results.plain and results.headers and results.form and results.body end, "four answers")
  eq(results.plain.text, "answer /plain", "a get")
  eq(probe("request", "/headers"), "GET X-Test=yes ", "the header went with the get")
  eq(probe("request", "/form"), "POST  a=1&b=2", "a form post")
  eq(probe("request", "/body"), "POST  raw bytes text/plain", "a body post with its content type")
  eq(results.body.error, nil, "no error")
  net:openURLWebView("https://example.invalid/help")
  eq(probe("log", "[NetManagerCS]openURLWebView https://example.invalid/help"), true, "the URL is logged (the browser stays shut)")
end)

test("Transporter and Protocol by hand: packages cut from bytes, the handshake, sends, close", function()
  local transporter = N.Transporter()
  local packages = {}
  transporter:onMessageProcesser(function(bytes) packages[#packages + 1] = bytes end)
  transporter:connect("ws://" .. address)
  transporter:onData("\4\0\0\2hi\3\0\0\0")
  eq(#packages, 2, "two packages in one chunk")
  eq(packages[1], "\4\0\0\2hi", "a whole package, header included")
  transporter:onData("\4\0")
  eq(#packages, 2, "half a header is kept")
  transporter:onData("\0\1x")
  eq(packages[3], "\4\0\0\1x", "and completed by the next bytes")
  eq(N.Transporter.HeadLength, 4, "header length")

  local owner = NetManagerCS()
  local got = {}
  owner:RegProcessMessage(function(t, id, route, body) got[#got + 1] = route .. " " .. body end)
  local protocol = N.Protocol(owner, transporter)
  local user
  protocol:start(nil, function(u) user = u end)          -- queued until the socket is open
  wait_until(function() return user ~= nil end, "the handshake answer")
  eq(user, "{}", "start: the server's answer on the transporter's own connection")
  eq(protocol.SignalIntensity, 0, "no heartbeat yet")
  protocol:send("echo.echo", 3, '{"c":3}')
  wait_until(function() return #got == 1 end, "the response")
  eq(got[1], 'echo.echo {"c":3}', "send")
  protocol:send("echo.push", 0, '{"d":4}')
  protocol:close()
  real_frames(150)
  eq(#got, 1, "after close nothing more is read")
  owner:RegProcessMessage(nil)
  transporter:onMessageProcesser(nil)
end)
