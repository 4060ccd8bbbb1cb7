-- Messages from the in-game web pages (LuaUtils.WebViewMessageReceived / EmbeddedBrowserMessageReceived).
local M = {}

M.messages = {}

function M.MessageReceivedModle(message)
  M.messages[#M.messages + 1] = message
end

function M.MessageReceivedPC(message)
  M.messages[#M.messages + 1] = message
end

return M
