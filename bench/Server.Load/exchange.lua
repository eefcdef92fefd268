-- The target lookup exchange for wrk: each connection's thread posts the target, then fetches the stand document,
-- with a session cookie of its own (made from the thread's number, so a warm-up run and the measured run share it).
local threads = 0

function setup(thread)
  threads = threads + 1
  thread:set("number", threads)
end

function init(args)
  session = string.format("%032d", number)
  target = args[1] or "4c1f7a9e2b3d4e5f8a6b7c8d9e0f1a2b"
  form = "id=" .. target .. "&target_name=Caf%C3%A9%20Monta%C3%B1a%20Azul"
  posting = true
end

function request()
  posting = not posting
  if posting then
    return wrk.format("POST", "/envio.php",
      { ["Content-Type"] = "application/x-www-form-urlencoded", ["Cookie"] = "feria_sesion=" .. session }, form)
  end
  return wrk.format("GET", "/kardex.php", { ["Cookie"] = "feria_sesion=" .. session })
end
