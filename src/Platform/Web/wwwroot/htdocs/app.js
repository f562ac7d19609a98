// CatRace web application: one page, routed by the fragment "#/?p=/path".
// The game hands over the player's ID token and the API host with setZORVJWT(token, host) after each load.
(function () {
  "use strict";

  var STORAGE_TOKEN = "catrace.token";
  var STORAGE_HOST = "catrace.host";
  var NO_TOKEN_HINT_MS = 4000;

  // Read back from sessionStorage, so a reload in the same tab can render at once with the last
  // token and host; both are null before the first hand-over.
  var session = {
    token: sessionStorage.getItem(STORAGE_TOKEN),
    host: sessionStorage.getItem(STORAGE_HOST),
  };
  // Counts calls of render. Asynchronous work remembers the number it started under and compares
  // it later, to learn whether a newer render has replaced it.
  var renderNo = 0;

  // Stores the credentials before rendering, because render and api read them from session. A
  // missing token becomes "", which render treats as not signed in. A missing host falls back to
  // the page's own origin, and trailing slashes go because api appends "/api/" itself.
  window.setZORVJWT = function (token, host) {
    session.token = String(token || "");
    session.host = String(host || location.origin).replace(/\/+$/, "");
    sessionStorage.setItem(STORAGE_TOKEN, session.token);
    sessionStorage.setItem(STORAGE_HOST, session.host);
    render();
  };

  // ---- small DOM helper: text always goes in as text, never as markup ----
  function el(tag, attrs) {
    var node = document.createElement(tag);
    Object.keys(attrs || {}).forEach(function (name) {
      // A click handler must be a function, so it is attached as a listener; the other names
      // become attributes. False or null leaves the attribute out and true writes it empty, which
      // lets drawTabs pass "aria-current": false for the tabs that are not current.
      if (name === "onclick") node.addEventListener("click", attrs[name]);
      else if (attrs[name] !== false && attrs[name] != null) node.setAttribute(name, attrs[name] === true ? "" : attrs[name]);
    });
    // Children start at the third argument, after tag and attrs.
    for (var i = 2; i < arguments.length; i++) {
      var child = arguments[i];
      // Skipping null and false lets callers write optional children inline, as card does with its
      // heading.
      if (child == null || child === false) continue;
      // Arrays are flattened one level, so the result of a map can be passed as one child. Entries
      // must be strings or nodes: a bare number would reach appendChild and throw.
      if (Array.isArray(child)) child.forEach(function (c) { if (c) node.appendChild(typeof c === "string" ? document.createTextNode(c) : c); });
      else node.appendChild(typeof child === "string" ? document.createTextNode(child) : child);
    }
    return node;
  }

  function card(title) {
    // Everything after the title is passed on to el as children; a null title gives a card without
    // a heading.
    var rest = Array.prototype.slice.call(arguments, 1);
    return el.apply(null, ["div", { "class": "card" }, title ? el("h2", null, title) : null].concat(rest));
  }

  function actions() {
    return el.apply(null, ["div", { "class": "actions" }].concat(Array.prototype.slice.call(arguments)));
  }

  function linkButton(text, href, kind) {
    return el("a", { "class": "button" + (kind ? " " + kind : ""), href: href }, text);
  }

  // ---- the platform API: form posts and query gets with the bearer token ----
  function api(name, method, params) {
    var url = new URL(session.host + "/api/" + name);
    var init = { method: method, headers: { Authorization: "Bearer " + session.token } };
    if (method === "GET") {
      Object.keys(params || {}).forEach(function (k) { url.searchParams.set(k, params[k]); });
    } else {
      // A URLSearchParams body makes fetch send the fields as a URL-encoded form and set that
      // content type itself.
      init.body = new URLSearchParams(params || {});
    }
    return fetch(url, init).then(function (response) {
      // A body that is not JSON becomes null instead of rejecting here, so the check below can
      // still report the HTTP status.
      return response.json().catch(function () { return null; }).then(function (body) {
        var errors = body && Array.isArray(body.error) ? body.error : [];
        // A reply counts as failed on a bad status, an empty or unreadable body, or a non-empty
        // error list, even under status 200. The first error's message is preferred; a 502 with an
        // HTML body gives "The server answered 502."
        if (!response.ok || !body || errors.length > 0) {
          var message = errors.length > 0 && errors[0].message ? errors[0].message : "The server answered " + response.status + ".";
          throw new Error(message);
        }
        return body.payload;
      });
    });
  }

  var configPromise = null;
  function config() {
    // The promise itself is kept, not its result, so callers that arrive while the request is
    // still running share it.
    if (!configPromise) configPromise = fetch("/htdocs/config.json").then(function (r) { return r.json(); });
    return configPromise;
  }

  function catalog() {
    // The catalogue request needs the game ID, so config must resolve first. A payload without
    // squares becomes an empty list, which lets the pages test length without a null check.
    return config().then(function (c) { return api("stamp.catalog", "GET", { game_id: c.gameId }); })
      .then(function (payload) { return (payload && payload.squares) || []; });
  }

  function me() {
    return api("me.login", "POST", {});
  }

  // ---- pages ----
  function profilePage() {
    return api("me.profile", "GET", {}).then(function (payload) {
      var races = (payload && payload.races) || [];
      return [
        card(null,
          el("p", { "class": "nickname", id: "nickname" }, payload.nickname || "—"),
          el("dl", { "class": "facts" },
            el("dt", null, "Player key"), el("dd", { id: "user-key", "class": "muted" }, payload.user_key || "—"),
            el("dt", null, "Status"), el("dd", null, "Signed in"))),
        card("Your races",
          races.length === 0
            ? el("p", { "class": "muted", id: "no-races" }, "No races yet. Finish a race and it shows up here.")
            : el("ul", { "class": "list", id: "races" }, races.map(function (race) {
              return el("li", null,
                el("span", null, el("strong", null, placeName(race.rank)), el("br"), el("span", { "class": "muted" }, formatDate(race.finished_at))),
                el("span", { "class": "pill" + (race.rank === 1 ? " go" : "") }, formatTime(race.goal_time)));
            }))),
        card("More",
          el("p", { "class": "muted" }, "See your stamp board, swap coins for prizes, or manage your membership."),
          actions(linkButton("Sugoroku", "#/?p=/stamp/sugoroku"), linkButton("Prizes", "#/?p=/prize", "quiet"))),
      ];
    });
  }

  function placeName(rank) {
    // Ranks count from 1: rank 1 reads index 0. Rank 0 or 5 falls outside the list and gives
    // "Finished".
    return ["1st place", "2nd place", "3rd place", "4th place"][rank - 1] || "Finished";
  }

  // Seconds as m:ss.cc, the way the race clock shows them.
  function formatTime(seconds) {
    // Missing or non-numeric input counts as 0, and negative times are raised to 0.
    var total = Math.max(0, Number(seconds) || 0);
    var minutes = Math.floor(total / 60);
    var rest = (total - minutes * 60).toFixed(2);
    // Pads the seconds to two digits before the point: 65.25 leaves "5.25", four characters, and
    // becomes "1:05.25", while 75.5 leaves "15.50" and becomes "1:15.50".
    return minutes + ":" + (rest.length < 5 ? "0" + rest : rest);
  }

  function subscribePage() {
    return me().then(function (payload) {
      return [
        card("Become a member",
          el("p", null, "Members get a fresh sugoroku board every week, double coins on their first race of the day and a golden name tag."),
          el("ul", { "class": "list" },
            el("li", null, "Weekly board", el("span", { "class": "pill go" }, "included")),
            el("li", null, "Double first-race coins", el("span", { "class": "pill go" }, "included")),
            el("li", null, "Golden name tag", el("span", { "class": "pill go" }, "included"))),
          el("p", { "class": "muted" }, "Membership for player " + (payload.user_key || "") + " is not on sale yet. We will let you know in the game when it opens."),
          actions(linkButton("Back to the game", "/cancel.html", "quiet"))),
      ];
    });
  }

  function prizePage() {
    return catalog().then(function (squares) {
      var spots = [];
      squares.forEach(function (square) {
        // Flattens the spots of the squares into one list, keeping the square beside each spot
        // because the row also shows its stamp_name.
        (square.use_coin_spot_list || []).forEach(function (spot) { spots.push({ square: square, spot: spot }); });
      });
      if (spots.length === 0) {
        return [card("Prize exchange", el("p", null, "No prizes to swap right now. Race on your sugoroku board to collect coins!"),
          actions(linkButton("Open sugoroku", "#/?p=/stamp/sugoroku")))];
      }
      return [card("Prize exchange",
        el("p", { "class": "muted" }, "Coins you win on the board can be swapped at these spots."),
        el("ul", { "class": "list", id: "prizes" }, spots.map(function (s) {
          return el("li", null,
            el("span", null, el("strong", null, s.spot.use_coin_name || "Prize"), el("br"), el("span", { "class": "muted" }, s.square.stamp_name || "")),
            el("span", { "class": "pill" }, String(s.spot.need_coin) + " coins"));
        })))];
    });
  }

  function historyPage() {
    return catalog().then(function (squares) {
      // Squares without a playing date are dropped. The rest are compared as text in descending
      // order, which puts the newest first as long as the dates are written year first in one
      // fixed format.
      var played = squares.filter(function (s) { return s.last_playing_date; })
        .sort(function (a, b) { return String(b.last_playing_date).localeCompare(String(a.last_playing_date)); });
      if (played.length === 0) {
        return [card("Prize history", el("p", null, "Nothing here yet. Your played squares and prizes will show up here."))];
      }
      return [card("Prize history",
        el("ul", { "class": "list", id: "history" }, played.map(function (s) {
          return el("li", null, el("span", null, s.stamp_name || s.stamp_id), el("span", { "class": "muted" }, formatDate(s.last_playing_date)));
        })))];
    });
  }

  function leavePage() {
    // Signs in just to show the player key; nothing is deleted here, as leaving goes through the
    // contact page.
    return me().then(function (payload) {
      return [card("Leave CatRace",
        el("p", null, "Sad to see you go! Leaving removes your account, your stamps and your coins for good."),
        el("p", { "class": "muted" }, "To leave, send us a request from the contact page and mention your player key: " + (payload.user_key || "") + "."),
        actions(linkButton("Keep playing", "/cancel.html"), linkButton("Contact us", "/hc/ja/requests/new", "quiet")))];
    });
  }

  function sugorokuPage() {
    return catalog().then(function (squares) {
      if (squares.length === 0) {
        return [card("Sugoroku", el("p", null, "The board is being painted. Come back after your next race!"))];
      }
      var board = el("div", { "class": "board", id: "board" }, squares.map(function (square) {
        // Number accepts both 1 and "1" as in play; a missing value becomes NaN and leaves the
        // square with a Start button.
        var playing = Number(square.is_playing) === 1;
        return el("div", { "class": "square" + (playing ? " playing" : ""), "data-stamp-id": square.stamp_id },
          el("span", { "class": "name" }, square.stamp_name || square.stamp_id),
          square.last_playing_date ? el("span", { "class": "when" }, formatDate(square.last_playing_date)) : null,
          playing ? el("span", { "class": "pill go" }, "in play")
            : el("button", { "class": "button", type: "button", onclick: function (e) { startSquare(e.target, square.stamp_id); } }, "Start"));
      }));
      return [card("Sugoroku", el("p", { "class": "muted" }, "Win races to move along the board. Pick a square to play."), board)];
    });
  }

  function startSquare(button, stampId) {
    // Disabled before the request goes out, so a second click cannot post the same start twice.
    // Success redraws the whole page with fresh buttons; on failure the board stays, so this
    // button has to be enabled again.
    button.disabled = true;
    api("stamp.start", "POST", { stamp_id: stampId }).then(render, function (error) {
      button.disabled = false;
      showProblem(error);
    });
  }

  function formatDate(text) {
    var date = new Date(text);
    // Text that does not parse as a date is shown unchanged; an undefined locale means the
    // browser's own.
    return isNaN(date.getTime()) ? String(text) : date.toLocaleDateString(undefined, { year: "numeric", month: "short", day: "numeric" });
  }

  // Keys are the values of "p" in the fragment, and their order is the order of the tabs. Each
  // render function must return a promise of an array of nodes, which show spreads into the view.
  var PAGES = {
    "/user/profile": { title: "Profile", render: profilePage },
    "/user/regist": { title: "Membership", render: subscribePage },
    "/prize": { title: "Prizes", render: prizePage },
    "/prize/history": { title: "History", render: historyPage },
    "/user/leave": { title: "Leave", render: leavePage },
    "/stamp/sugoroku": { title: "Sugoroku", render: sugorokuPage },
  };

  function currentPath() {
    // For "#/?p=/prize" the group holds "p=/prize" and the path is "/prize". Another fragment
    // shape, or a path that is not in PAGES, falls back to the profile.
    var match = /^#\/\?(.*)$/.exec(location.hash);
    var path = match ? new URLSearchParams(match[1]).get("p") : null;
    return PAGES[path] ? path : "/user/profile";
  }

  function drawTabs(path) {
    var tabs = document.getElementById("tabs");
    // The leave page gets no tab but stays reachable through its fragment.
    tabs.replaceChildren.apply(tabs, Object.keys(PAGES).filter(function (p) { return p !== "/user/leave"; }).map(function (p) {
      return el("a", { href: "#/?p=" + p, "aria-current": p === path ? "page" : false }, PAGES[p].title);
    }));
  }

  function show(nodes) {
    var view = document.getElementById("view");
    view.replaceChildren.apply(view, nodes);
  }

  function showProblem(error) {
    var view = document.getElementById("view");
    // Goes above what is already shown, so a failed start keeps the board visible. insertBefore
    // returns the inserted card, which then receives the class.
    view.insertBefore(card("Something went wrong", el("p", null, error.message || String(error)),
      actions(el("button", { "class": "button quiet", type: "button", onclick: render }, "Try again"))), view.firstChild)
      .classList.add("problem");
  }

  function render() {
    var path = currentPath();
    var page = PAGES[path];
    var no = ++renderNo;
    document.getElementById("title").textContent = page.title;
    document.title = "CatRace · " + page.title;
    drawTabs(path);
    if (!session.token || !session.host) {
      show([card(null, el("div", { "class": "spinner", role: "status", "aria-label": "Waiting for sign-in" }),
        el("p", { "class": "muted", id: "waiting" }, "Signing you in…"))]);
      // The hint appears only if this render is still the latest; a token handed over within the
      // four seconds starts a new render and makes the timer do nothing.
      setTimeout(function () {
        var waiting = document.getElementById("waiting");
        if (no === renderNo && waiting) waiting.textContent = "Open this page from the CatRace game to see your account.";
      }, NO_TOKEN_HINT_MS);
      return;
    }
    show([card(null, el("div", { "class": "spinner", role: "status", "aria-label": "Loading" }))]);
    page.render().then(function (nodes) {
      // Drops late answers: if the player opens Prizes and then History, a slow Prizes reply
      // carries an older number and must not overwrite History.
      if (no === renderNo) show(nodes);
    }, function (error) {
      if (no !== renderNo) return;
      // Clears the loading spinner first, because showProblem inserts its card without removing
      // anything.
      show([]);
      showProblem(error);
    });
  }

  window.addEventListener("hashchange", render);
  // Draws the first page, since loading fires no hashchange. It has to run after PAGES is
  // assigned, because render looks the page up there.
  render();
})();
